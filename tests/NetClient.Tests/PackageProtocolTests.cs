/*
 * Checks the outer framing: one type byte, a 24-bit length with the high byte first, then the
 * body. encode is strict about the length, while decode goes by the bytes it is given and needs
 * only a full four-byte header.
 */
using Corvane.NetClient;

namespace NetClient.Tests;

public class PackageProtocolTests
{
    /// <summary>
    /// A length of -1 selects the overload without a body. 300 is 1 x 256 + 44, hence 00 01 2C, and
    /// 70,000 needs the third length byte as well.
    /// </summary>
    [Theory]
    [InlineData(PackageType.PKG_HEARTBEAT, -1, "03 00 00 00")]
    [InlineData(PackageType.PKG_HANDSHAKE_ACK, 0, "02 00 00 00")]
    [InlineData(PackageType.PKG_DATA, 300, "04 00 01 2C")]
    [InlineData(PackageType.PKG_DATA, 70_000, "04 01 11 70")]
    [InlineData(PackageType.PKG_DATA, (1 << 24) - 1, "04 FF FF FF")]
    public void Encode_writes_type_and_24_bit_big_endian_length(PackageType type, int bodyLength, string header)
    {
        byte[] body = bodyLength < 0 ? [] : Enumerable.Range(0, bodyLength).Select(i => (byte)i).ToArray();

        byte[] package = bodyLength < 0 ? PackageProtocol.encode(type) : PackageProtocol.encode(type, body);

        Assert.Equal(header, Hex.Of(package.AsSpan(0, 4)));
        Assert.Equal(body, package[4..]);
    }

    [Fact]
    public void Encode_treats_a_missing_body_as_empty()
    {
        Assert.Equal(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK), PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK, null));
    }

    [Fact]
    public void Encode_refuses_a_body_the_header_cannot_express()
    {
        // 1 << 24 is 16777216, one more than three length bytes can hold.
        var failure = Assert.Throws<PackageTooLargeException>(() => PackageProtocol.encode(PackageType.PKG_DATA, new byte[1 << 24]));
        Assert.Contains("16777215", failure.Message);
    }

    /// <summary>
    /// The second case announces nine bytes but holds two, and those two become the body. The third
    /// shows that a type number is passed on unchecked.
    /// </summary>
    [Theory]
    [InlineData("04 00 00 00", 4, "")]
    [InlineData("04 00 00 09 AA BB", 4, "AA BB")]
    [InlineData("09 00 00 01 CC", 9, "CC")]
    public void Decode_takes_the_body_size_from_the_buffer(string package, int type, string body)
    {
        Package decoded = PackageProtocol.decode(Hex.Bytes(package));

        Assert.Equal((PackageType)type, decoded.type);
        Assert.Equal(Hex.Bytes(body), decoded.body);
        Assert.Equal(decoded.body.Length, decoded.length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("04 00 00")]
    public void Decode_of_less_than_a_header_is_malformed(string package)
    {
        Assert.Throws<MalformedPackageException>(() => PackageProtocol.decode(Hex.Bytes(package)));
    }

    [Fact]
    public void Round_trip_keeps_type_and_body_for_every_type()
    {
        // 100,000 bytes is above 65,535, so the round trip uses the highest length byte too.
        var body = new byte[100_000];
        Random.Shared.NextBytes(body);
        foreach (PackageType type in Enum.GetValues<PackageType>())
        {
            Package decoded = PackageProtocol.decode(PackageProtocol.encode(type, body));
            Assert.Equal(type, decoded.type);
            Assert.Equal(body, decoded.body);
        }
    }
}
