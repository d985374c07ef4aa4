namespace BrackenFold.App;

/// <summary>A command line the app cannot follow; the message says which argument and why.</summary>
public sealed class CommandLineException(string message) : Exception(message);
