namespace BrackenFold.RegistryGen;

/// <summary>A fault in the type list or in a listed type, with a message naming it.</summary>
internal sealed class TypeListException(string message) : Exception(message);
