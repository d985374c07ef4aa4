/*
 * Lays out and draws text whose lines break at '\n' alone; nothing is wrapped to a width. Measure
 * and Draw walk the runs in the same way, carrying the horizontal position from one run into the
 * next, so a changed advance or line step in one must be matched in the other, or text no longer
 * fits its measured size. DrawPlain and LineCount apply the same line rule to a single string. No
 * state is kept between calls.
 */
using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>Measures and draws rich-text runs line by line; bold is drawn twice, one pixel apart.</summary>
internal static class TextPainter
{
    internal static Vector2 Measure(IRenderBackend backend, IReadOnlyList<TextRun> runs)
    {
        float width = 0, widest = 0;
        // Starts at one, so an empty list still measures one line high and "a\n" measures two.
        int lines = 1;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int start = 0;
            while (true)
            {
                int newline = run.Text.IndexOf('\n', start);
                string piece = Piece(run.Text, start, newline);
                // The extra pixel makes room for the shifted second drawing of bold text.
                if (piece.Length > 0)
                    width += backend.MeasureText(piece, GuiStyle.FontSize).X + (run.Bold ? 1 : 0);
                if (newline < 0)
                    break;
                widest = Math.Max(widest, width);
                width = 0;
                lines++;
                start = newline + 1;
            }
        }
        // The last line has no newline to record its width, so it is compared here.
        return new Vector2(Math.Max(widest, width), lines * GuiStyle.LineHeight);
    }

    internal static void Draw(IRenderBackend backend, GuiCanvas canvas, IReadOnlyList<TextRun> runs, Vector2 position, Color color, Color tint)
    {
        // Half the spare line height goes above the glyphs, centring them in the line.
        float x = position.X, y = position.Y + (GuiStyle.LineHeight - GuiStyle.FontSize) / 2f;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            // The tint applies to a run's own colour as well as to the fallback.
            var runColor = (run.Color ?? color).Multiply(tint);
            int start = 0;
            while (true)
            {
                int newline = run.Text.IndexOf('\n', start);
                string line = Piece(run.Text, start, newline);
                if (line.Length > 0)
                {
                    canvas.DrawText(line, new Vector2(x, y), GuiStyle.FontSize, runColor);
                    if (run.Bold)
                        canvas.DrawText(line, new Vector2(x + 1, y), GuiStyle.FontSize, runColor);
                    x += backend.MeasureText(line, GuiStyle.FontSize).X + (run.Bold ? 1 : 0);
                }
                if (newline < 0)
                    break;
                x = position.X;
                y += GuiStyle.LineHeight;
                // After a trailing newline this equals the text's length, which IndexOf accepts,
                // and the next piece is empty.
                start = newline + 1;
            }
        }
    }

    // The line of text from start up to the newline (or the end): the text itself when it is one line.
    static string Piece(string text, int start, int newline) =>
        start == 0 && newline < 0 ? text : text[start..(newline < 0 ? text.Length : newline)];

    /// <summary>Draws plain text (no tags) line by line, without building runs.</summary>
    internal static void DrawPlain(GuiCanvas canvas, string text, Vector2 position, Color color)
    {
        float y = position.Y + (GuiStyle.LineHeight - GuiStyle.FontSize) / 2f;
        int start = 0;
        while (start <= text.Length)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            // Empty lines draw nothing but still move y down.
            if (end > start)
                canvas.DrawText(start == 0 && newline < 0 ? text : text[start..end], new Vector2(position.X, y), GuiStyle.FontSize, color);
            if (newline < 0)
                break;
            y += GuiStyle.LineHeight;
            start = newline + 1;
        }
    }

    internal static int LineCount(string text)
    {
        int lines = 1;
        foreach (char c in text)
            if (c == '\n')
                lines++;
        return lines;
    }
}
