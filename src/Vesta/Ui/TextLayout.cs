using System.Text;
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>
/// Lays a label's text out for a rectangle: its lines (broken to the width when wrapping) and the
/// font size it is drawn at (smaller than asked when shrinking makes it fit). Lines break at spaces
/// (which a break swallows) and between Chinese characters; closing punctuation stays with the character before it and
/// opening punctuation with the one after; a word wider than the whole line is cut where it must.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>No text is shrunk below this size: smaller is no longer readable.</summary>
    internal const float MinimumFontSize = 10f;

    const string ClosingPunctuation = "，。、：；！？）》」』】〕”’…%,.:;!?)]}";
    const string OpeningPunctuation = "（《「『【〔“‘([{";

    TextLayout(float fontSize, string[] lines, float[] widths)
    {
        FontSize = fontSize;
        Lines = lines;
        Widths = widths;
    }

    /// <summary>The size the lines are drawn at.</summary>
    internal float FontSize { get; }

    /// <summary>The lines, top to bottom.</summary>
    internal string[] Lines { get; }

    /// <summary>Each line's width at <see cref="FontSize"/>.</summary>
    internal float[] Widths { get; }

    /// <summary>The height of the lines' block at the line spacing.</summary>
    internal float BlockHeight(float lineSpacing) => FontSize * lineSpacing * (Lines.Length - 1) + FontSize;

    /// <summary>Lays <paramref name="text"/> out at <paramref name="fontSize"/> for a rectangle of <paramref name="width"/> × <paramref name="height"/>.</summary>
    internal static TextLayout Create(IRenderBackend backend, string text, float fontSize, float lineSpacing, float width, float height, bool wrap, bool shrink)
    {
        var layout = At(backend, text, fontSize, wrap ? width : float.PositiveInfinity);
        if (!shrink || layout.Fits(width, height, lineSpacing) || fontSize <= MinimumFontSize)
            return layout;
        // Glyphs scale with the size, so one measurement at the asked size says roughly where the
        // text fits; the measurement at the size found then settles it, a pixel smaller at a time.
        float size = Math.Max(MinimumFontSize, MathF.Floor(fontSize * Math.Min(1f, EstimateScale(backend, text, fontSize, lineSpacing, width, height, wrap))));
        while (true)
        {
            layout = At(backend, text, size, wrap ? width : float.PositiveInfinity);
            if (layout.Fits(width, height, lineSpacing) || size <= MinimumFontSize)
                return layout;
            size = Math.Max(MinimumFontSize, size - 1f);
        }
    }

    bool Fits(float width, float height, float lineSpacing) =>
        Widths.Max() <= width + 0.5f && BlockHeight(lineSpacing) <= height + 0.5f;

    static float EstimateScale(IRenderBackend backend, string text, float fontSize, float lineSpacing, float width, float height, bool wrap)
    {
        if (!wrap)
        {
            var natural = At(backend, text, fontSize, float.PositiveInfinity);
            return Math.Min(width / natural.Widths.Max(), height / natural.BlockHeight(lineSpacing));
        }
        // Wrapped text at scale s breaks as the unscaled text does at width / s: search the scale.
        float low = MinimumFontSize / fontSize, high = 1f;
        for (int i = 0; i < 8; i++)
        {
            float mid = (low + high) / 2f;
            var trial = At(backend, text, fontSize, width / mid);
            bool fits = trial.Widths.Max() * mid <= width && trial.BlockHeight(lineSpacing) * mid <= height;
            if (fits)
                low = mid;
            else
                high = mid;
        }
        return low;
    }

    static TextLayout At(IRenderBackend backend, string text, float fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
                lines.Add(paragraph);
            else
                Wrap(backend, paragraph, fontSize, maxWidth, lines);
        }
        var widths = lines.Select(l => l.Length == 0 ? 0f : backend.MeasureText(l, fontSize).X).ToArray();
        return new TextLayout(fontSize, lines.ToArray(), widths);
    }

    static void Wrap(IRenderBackend backend, string paragraph, float fontSize, float maxWidth, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var (separator, piece) in Pieces(paragraph))
        {
            if (line.Length == 0)
            {
                AddBroken(backend, piece, fontSize, maxWidth, lines, line);
                continue;
            }
            string candidate = line + separator + piece;
            if (backend.MeasureText(candidate, fontSize).X <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }
            lines.Add(line.ToString());
            line.Clear();
            AddBroken(backend, piece, fontSize, maxWidth, lines, line);
        }
        lines.Add(line.ToString());
    }

    /// <summary>Starts a line with the piece, cutting off whole lines first while it is wider than a line.</summary>
    static void AddBroken(IRenderBackend backend, string piece, float fontSize, float maxWidth, List<string> lines, StringBuilder line)
    {
        while (piece.Length > 1 && backend.MeasureText(piece, fontSize).X > maxWidth)
        {
            int cut = LongestFittingPrefix(backend, piece, fontSize, maxWidth);
            lines.Add(piece[..cut]);
            piece = piece[cut..];
        }
        line.Append(piece);
    }

    static int LongestFittingPrefix(IRenderBackend backend, string piece, float fontSize, float maxWidth)
    {
        int low = 1, high = piece.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (backend.MeasureText(piece[..mid], fontSize).X <= maxWidth)
                low = mid;
            else
                high = mid - 1;
        }
        // Never cut between the two halves of a character outside the basic plane.
        if (char.IsHighSurrogate(piece[low - 1]))
            low += low > 1 ? -1 : 1;
        return low;
    }

    /// <summary>The paragraph's unbreakable pieces, each with the spaces that separate it from the one before.</summary>
    static IEnumerable<(string Separator, string Piece)> Pieces(string paragraph)
    {
        var piece = new StringBuilder();
        string separator = "", spaces = "", last = "";
        bool lastWide = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            string current = rune.ToString();
            bool wide = ApproximateTextMetrics.IsWide(rune);
            // Spaces, the ideographic one too, separate pieces and vanish where a line breaks.
            if (rune.Value is ' ' or 0x3000)
            {
                spaces += current;
                continue;
            }
            bool breakHere = spaces.Length > 0
                || (wide || lastWide) && !ClosingPunctuation.Contains(current, StringComparison.Ordinal)
                    && !OpeningPunctuation.Contains(last, StringComparison.Ordinal);
            if (breakHere && piece.Length > 0)
            {
                yield return (separator, piece.ToString());
                piece.Clear();
            }
            if (piece.Length == 0)
            {
                separator = spaces;
            }
            spaces = "";
            piece.Append(current);
            last = current;
            lastWide = wide;
        }
        if (piece.Length > 0)
            yield return (separator, piece.ToString());
    }
}
