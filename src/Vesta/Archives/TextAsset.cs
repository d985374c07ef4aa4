using System.Text;

namespace Vesta.Archives;

/// <summary>An asset of UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private TextAsset(string name, byte[] bytes, string text)
        : base(name)
    {
        Bytes = bytes;
        Text = text;
    }

    /// <summary>The asset's bytes as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text { get; }

    /// <summary>True when the bytes are valid UTF-8 (after a leading byte-order mark, which is allowed).</summary>
    internal static bool IsText(ReadOnlySpan<byte> bytes) =>
        System.Text.Unicode.Utf8.IsValid(bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes);

    /// <summary>Makes the asset from UTF-8 bytes, or null when they are not valid UTF-8.</summary>
    public static TextAsset? FromBytes(string name, byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        try
        {
            return new TextAsset(name, bytes, strictUtf8.GetString(span));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
