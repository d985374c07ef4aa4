/*
 * Compares the script side's TextEncoder and TextDecoder with .NET's UTF-8 encoding and with
 * hand-written byte sequences. Every check evaluates one expression in a fresh environment and
 * returns a string, so several results are joined with a bar and compared at once.
 */
using Vesta.Scripting;

namespace Scripting.Tests;

public class TextEncodingTests
{
    private static T? Run<T>(string code)
    {
        using var folder = new ScriptFolder();
        using var env = new ScriptEnvironment(folder, -1);
        return env.Evaluate<T>(code, "chunk");
    }

    [Theory]
    [InlineData("plain ascii")]
    [InlineData("落叶篮：接住落叶")]
    [InlineData("é ß ∑ 🍁 mixed 🍂")]
    [InlineData("")]
    public void EncodingGivesUtf8BytesAndDecodingRestoresTheText(string text)
    {
        // Serialising to JSON turns the text into a quoted, escaped literal that can be pasted
        // into the script.
        var js = System.Text.Json.JsonSerializer.Serialize(text);
        var result = Run<string>($"(() => {{ const bytes = new TextEncoder().encode({js}); return (bytes instanceof Uint8Array) + '|' + Array.from(bytes).join(',') + '|' + new TextDecoder().decode(bytes); }})()");

        // JavaScript prints the instanceof result as "true", so it is rewritten to match the
        // capitalised form expected here.
        Assert.Equal($"True|{string.Join(",", System.Text.Encoding.UTF8.GetBytes(text))}|{text}", result!.Replace("true|", "True|"));
    }

    /// <summary>
    /// A truncated sequence becomes one replacement character and decoding resumes at the byte that
    /// broke it: e6 9c 62 gives one replacement and then b. The bytes ed a0 80 would encode a
    /// surrogate, which UTF-8 forbids, so each of the three is replaced separately.
    /// </summary>
    [Theory]
    [InlineData("[0x61, 0xff, 0x62]", "a\ufffdb")]
    [InlineData("[0xe6, 0x9c, 0x62]", "\ufffdb")]
    [InlineData("[0xed, 0xa0, 0x80]", "\ufffd\ufffd\ufffd")]
    [InlineData("[0xf0, 0x9f, 0x8d]", "\ufffd")]
    [InlineData("[0xef, 0xbb, 0xbf, 0x41]", "A")]
    public void MalformedBytesDecodeToReplacementCharactersAndALeadingMarkIsDropped(string bytes, string expected)
    {
        Assert.Equal(expected, Run<string>($"new TextDecoder().decode(new Uint8Array({bytes}))"));
    }

    [Fact]
    public void StreamingKeepsASplitSequenceFatalFailsAndTheOptionsAreHonoured()
    {
        // The text takes 3 + 4 bytes, cut after bytes 2 and 5: the first part yields nothing, the
        // second completes the leaf character and the third the emoji. encodeInto stops at 2 read
        // and 2 written, because the third character needs 3 bytes and only 2 of the 4 are left. A
        // lone surrogate is encoded as the replacement character, 239,191,189.
        var result = Run<string>("""
            (() => {
                const bytes = new TextEncoder().encode('叶🍁');
                const d = new TextDecoder('UTF-8');
                const parts = [d.decode(bytes.subarray(0, 2), { stream: true }), d.decode(bytes.subarray(2, 5), { stream: true }), d.decode(bytes.subarray(5))];
                let fatal;
                try { new TextDecoder('utf-8', { fatal: true }).decode(new Uint8Array([0xc3])); } catch (e) { fatal = String(e); }
                let label;
                try { new TextDecoder('latin1'); } catch (e) { label = e.name; }
                const kept = new TextDecoder('utf8', { ignoreBOM: true }).decode(new Uint8Array([0xef, 0xbb, 0xbf, 0x41]).buffer);
                const into = new TextEncoder().encodeInto('ab叶', new Uint8Array(4));
                const lone = Array.from(new TextEncoder().encode('\ud800x')).join(',');
                return [parts.join('/'), fatal, label, kept.length, into.read + ':' + into.written, lone].join('|');
            })()
            """);

        Assert.Equal("/叶/🍁|TypeError: The encoded data was not valid for encoding utf-8|RangeError|2|2:2|239,191,189,120", result);
    }
}
