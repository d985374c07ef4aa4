namespace BrackenFold.RegistryGen;

/// <summary>A type from the list and whether scripts are refused its constructors.</summary>
internal sealed record ListedType(Type Type, bool Refused);
