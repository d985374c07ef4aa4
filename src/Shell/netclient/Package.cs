namespace Corvane.NetClient;

/// <summary>One decoded package: its type byte and the body behind the header.</summary>
public sealed class Package
{
    /// <summary>Creates the package; <see cref="length"/> follows from the body.</summary>
    public Package(PackageType type, byte[] body)
    {
        this.type = type;
        this.body = body;
        length = body.Length;
    }

    /// <summary>The header's type byte, carried unchanged even when it is not a defined type.</summary>
    public PackageType type { get; }

    /// <summary>Number of body bytes.</summary>
    public int length { get; }

    /// <summary>The bytes behind the header; owned by this package.</summary>
    public byte[] body { get; }
}
