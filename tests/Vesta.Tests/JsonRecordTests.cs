/*
 * Pins down how JSON text becomes an object: names match exactly, fields and properties are both
 * filled, blank text gives null, and text of the wrong form raises a FormatException.
 */
namespace Vesta.Tests;

public class JsonRecordTests
{
    public sealed class VersionReply
    {
        public int code;
        public string? message;
        /// <summary>
        /// A default other than zero shows that an absent member is left alone and not reset to 0.
        /// </summary>
        public int minBundleVersion = -5;
        public int bundleVersion;
        public List<string>? tags;
        public Nested? nested;
        public bool Flag { get; set; }
    }

    public sealed class Nested
    {
        public double ratio;
    }

    [Fact]
    public void Members_fill_by_exact_name_and_absent_ones_keep_their_default()
    {
        // "Code":3 comes after "code":1000, so matching without regard to case would leave 3 in
        // the field. "extra" has no member and must be ignored.
        var reply = JsonRecord.FromJson<VersionReply>(
            """{"code":1000,"message":"ok","bundleVersion":12,"tags":["a","b"],"nested":{"ratio":0.5},"Flag":true,"extra":1,"Code":3}""");

        Assert.NotNull(reply);
        Assert.Equal(1000, reply.code);
        Assert.Equal("ok", reply.message);
        Assert.Equal(12, reply.bundleVersion);
        Assert.Equal(-5, reply.minBundleVersion);
        Assert.Equal(["a", "b"], reply.tags!);
        Assert.Equal(0.5, reply.nested!.ratio);
        Assert.True(reply.Flag);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Empty_text_gives_no_record(string text) => Assert.Null(JsonRecord.FromJson<VersionReply>(text));

    [Theory]
    [InlineData("{\"code\":")]
    [InlineData("not json")]
    [InlineData("{\"code\":\"1000\"}")]
    [InlineData("[1]")]
    public void Malformed_text_fails_with_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<VersionReply>(text));
}
