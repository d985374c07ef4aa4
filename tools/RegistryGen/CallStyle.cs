namespace BrackenFold.RegistryGen;

/// <summary>How generated code invokes an overload.</summary>
internal enum CallStyle
{
    Instance,
    Static,
    Operator,
    Constructor,
    IndexGet,
    IndexSet,
}
