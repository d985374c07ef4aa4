namespace Corvane.NetClient;

/// <summary>A message body that cannot be read: too short for its header, or a payload that is not a JSON object.</summary>
public sealed class MalformedMessageException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public MalformedMessageException(string message) : base(message)
    {
    }

    /// <summary>Creates the failure with its message and the failure that caused it.</summary>
    public MalformedMessageException(string message, Exception inner) : base(message, inner)
    {
    }
}
