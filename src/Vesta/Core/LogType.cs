namespace Vesta;

/// <summary>The kind of a log line, as given to <see cref="Log.MessageReceived"/>.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error = 0,

    /// <summary>A failed assertion.</summary>
    Assert = 1,

    /// <summary>A warning.</summary>
    Warning = 2,

    /// <summary>Information.</summary>
    Log = 3,

    /// <summary>An exception.</summary>
    Exception = 4,

    /// <summary>Detail for diagnosis, such as the .NET stack trace behind a failure a script was told about.</summary>
    Debug = 5,
}
