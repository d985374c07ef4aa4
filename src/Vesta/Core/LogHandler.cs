namespace Vesta;

/// <summary>Receives every log line with its stack trace (empty when there is none) and its type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
