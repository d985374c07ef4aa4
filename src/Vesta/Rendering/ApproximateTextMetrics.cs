using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vesta.Rendering;

/// <summary>
/// Text size without rasterising a font: wide (CJK) characters take one em, others just over half.
/// Close enough for layout in tests; the window back end measures with the real font.
/// </summary>
internal static class ApproximateTextMetrics
{
    internal static Vector2 Measure(string text, float fontSize)
    {
        float width = 0, widest = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                lines++;
                continue;
            }
            width += IsWide(rune) ? fontSize : fontSize * 0.55f;
        }
        return new Vector2(Math.Max(widest, width), fontSize + (lines - 1) * fontSize * FontAtlasCache.LineHeight);
    }

    internal static bool IsWide(Rune rune)
    {
        int v = rune.Value;
        return v is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD
            || Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherSymbol && v >= 0x1F300;
    }
}
