namespace BrackenFold.Tests.Utilities;

/// <summary>A seekable stream that delivers at most a few bytes per read and can claim a length it does not have.</summary>
public sealed class TrickleStream(byte[] content, int bytesPerRead, long? claimedLength = null) : MemoryStream(content)
{
    public int Reads { get; private set; }

    public override long Length => claimedLength ?? base.Length;

    public override int Read(byte[] buffer, int offset, int count)
    {
        Reads++;
        return base.Read(buffer, offset, Math.Min(count, bytesPerRead));
    }
}
