namespace Corvane.NetClient;

/// <summary>Bytes that are not a whole package.</summary>
public sealed class MalformedPackageException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public MalformedPackageException(string message) : base(message)
    {
    }
}
