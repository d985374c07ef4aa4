namespace Corvane.NetClient;

/// <summary>A body longer than the 3-byte length of the package header can express.</summary>
public sealed class PackageTooLargeException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public PackageTooLargeException(string message) : base(message)
    {
    }
}
