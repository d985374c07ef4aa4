namespace Vesta.Scripting;

/// <summary>
/// What scripts can do with one shell type: its constructor, its methods keyed by name and static
/// flag, and its fields and properties by name. Built by the type's factory on first use.
/// </summary>
public sealed class TypeRegistration
{
    /// <summary>Starts an empty registration; a null constructor means scripts may not construct the type.</summary>
    public TypeRegistration(ScriptConstructor? constructor)
    {
        Constructor = constructor;
    }

    /// <summary>Whether scripts receive copies rather than handles; false for every generated type.</summary>
    public bool CopyByValue { get; init; }

    /// <summary>The construction function, or null when the type refuses construction.</summary>
    public ScriptConstructor? Constructor { get; }

    /// <summary>Methods keyed by (member name, static flag).</summary>
    public Dictionary<(string Name, bool IsStatic), ScriptMethod> Methods { get; } = new();

    /// <summary>Fields and properties keyed by member name.</summary>
    public Dictionary<string, ScriptProperty> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a method under its name and static flag.</summary>
    public TypeRegistration Method(string name, bool isStatic, ScriptMethod method)
    {
        Methods.Add((name, isStatic), method);
        return this;
    }

    /// <summary>Adds a field or property; either accessor may be null.</summary>
    public TypeRegistration Property(string name, bool isStatic, ScriptGetter? getter, ScriptSetter? setter)
    {
        Properties.Add(name, new ScriptProperty(isStatic, getter, setter));
        return this;
    }
}
