using System.Globalization;
using System.Text;

namespace Vesta.Gui;

/// <summary>
/// The rich-text subset of the GUI: <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;color=#rrggbbaa&gt;…&lt;/color&gt;</c>
/// (also <c>#rrggbb</c>), nested. Anything else, a closing tag that does not match the innermost
/// open tag included, stays literal text, so arbitrary log lines show as they are.
/// </summary>
public static class RichText
{
    // The GUI draws the same texts pass after pass; they are split once (per thread). Past this
    // many texts the cache starts afresh, so a stream of ever new texts cannot grow it.
    const int CachedTexts = 512;

    [ThreadStatic]
    static Dictionary<string, TextRun[]>? cache;

    /// <summary>
    /// Splits the text into runs in reading order; empty runs are left out, plain text gives one run.
    /// The same text gives the same list, shared between callers.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parsed = cache ??= new Dictionary<string, TextRun[]>(StringComparer.Ordinal);
        if (parsed.TryGetValue(text, out var runs))
            return runs;
        if (parsed.Count == CachedTexts)
            parsed.Clear();
        runs = Split(text);
        parsed.Add(text, runs);
        return runs;
    }

    static TextRun[] Split(string text)
    {
        if (text.IndexOf('<') < 0)
            return text.Length == 0 ? [] : [new TextRun(text, false, null)];

        var runs = new List<TextRun>();
        var open = new List<Color?>(); // null: bold; a colour: a colour tag
        var pending = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, open, out int length, out var push, out bool pop))
            {
                Flush(runs, pending, open);
                if (pop)
                    open.RemoveAt(open.Count - 1);
                else
                    open.Add(push);
                i += length;
                continue;
            }
            pending.Append(text[i]);
            i++;
        }
        Flush(runs, pending, open);
        return [.. runs];
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var runs = Parse(text);
        if (runs.Count == 1)
            return runs[0].Text;
        var plain = new StringBuilder();
        foreach (var run in runs)
            plain.Append(run.Text);
        return plain.ToString();
    }

    static void Flush(List<TextRun> runs, StringBuilder pending, List<Color?> open)
    {
        if (pending.Length == 0)
            return;
        bool bold = false;
        Color? color = null;
        foreach (var tag in open)
        {
            if (tag is null)
                bold = true;
            else
                color = tag;
        }
        runs.Add(new TextRun(pending.ToString(), bold, color));
        pending.Clear();
    }

    static bool TryTag(string text, int at, List<Color?> open, out int length, out Color? push, out bool pop)
    {
        var rest = text.AsSpan(at);
        push = null;
        pop = false;
        length = 0;
        if (rest.StartsWith("<b>", StringComparison.Ordinal))
        {
            length = 3;
            return true;
        }
        if (rest.StartsWith("</b>", StringComparison.Ordinal) && open.Count > 0 && open[^1] is null)
        {
            length = 4;
            pop = true;
            return true;
        }
        if (rest.StartsWith("</color>", StringComparison.Ordinal) && open.Count > 0 && open[^1] is not null)
        {
            length = 8;
            pop = true;
            return true;
        }
        if (!rest.StartsWith("<color=#", StringComparison.Ordinal))
            return false;
        int close = rest.IndexOf('>');
        if (close < 0)
            return false;
        var hex = rest[8..close];
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        if (hex.Length == 6)
            value = value << 8 | 0xFF;
        push = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        length = close + 1;
        return true;
    }
}
