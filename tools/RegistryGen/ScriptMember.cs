namespace BrackenFold.RegistryGen;

/// <summary>What a member is to scripts, as its wrapper registered it.</summary>
internal enum ScriptMemberKind
{
    Constructor,
    Method,
    Property,
    Event,
}

/// <summary>
/// One member a wrapper registered, for the declarations: its name, whether it is static, its
/// signatures (constructors and methods), its value type (properties, and the handler of events)
/// and which accessors a property has.
/// </summary>
internal sealed record ScriptMember(
    ScriptMemberKind Kind, string Name, bool IsStatic, IReadOnlyList<Overload> Overloads, Type? ValueType = null, bool CanGet = false, bool CanSet = false);
