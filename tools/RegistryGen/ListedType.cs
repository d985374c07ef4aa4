namespace BrackenFold.RegistryGen;

/// <summary>
/// A type from the list, whether scripts are refused its constructors, and the public members the
/// list leaves out of the wrapper.
/// </summary>
internal sealed record ListedType(Type Type, bool Refused, IReadOnlySet<string> Omitted);
