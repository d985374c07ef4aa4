namespace NetClient.Tests;

/// <summary>Byte arrays written as spaced hexadecimal, the way the wire cases are stated.</summary>
internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).Chunk(2).Aggregate(
        new System.Text.StringBuilder(), (text, pair) => (text.Length > 0 ? text.Append(' ') : text).Append(pair)).ToString();
}
