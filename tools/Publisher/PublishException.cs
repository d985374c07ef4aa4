namespace BrackenFold.Publisher;

/// <summary>A publishing failure with a message that tells the user what is wrong and where.</summary>
public sealed class PublishException : Exception
{
    /// <summary>Makes the failure with its message.</summary>
    public PublishException(string message)
        : base(message)
    {
    }

    /// <summary>Makes the failure with its message and cause.</summary>
    public PublishException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
