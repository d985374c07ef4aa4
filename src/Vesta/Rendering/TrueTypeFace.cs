using System.Buffers.Binary;

namespace Vesta.Rendering;

/// <summary>
/// The parts of a TrueType file the atlas builder needs: which codepoints it has glyphs for (from its
/// Unicode character map), how far each glyph advances, and how its em and baseline sit at a pixel
/// size. Pixel sizes are raylib's: the height from the face's ascender to its descender.
/// </summary>
internal sealed class TrueTypeFace
{
    readonly byte[] data;
    readonly int cmapSubtable;
    readonly int cmapFormat;
    readonly short ascender;
    readonly short descender;
    readonly int unitsPerEm;
    readonly int horizontalMetrics;
    readonly int horizontalMetricCount;

    internal TrueTypeFace(string path)
    {
        Path = path;
        if (!File.Exists(path))
            throw new FileNotFoundException($"The shipped font is missing: \"{path}\".", path);
        data = File.ReadAllBytes(path);
        try
        {
            int hhea = Table("hhea") ?? throw new InvalidDataException("no hhea table");
            ascender = ReadInt16(hhea + 4);
            descender = ReadInt16(hhea + 6);
            horizontalMetricCount = ReadUInt16(hhea + 34);
            int head = Table("head") ?? throw new InvalidDataException("no head table");
            unitsPerEm = ReadUInt16(head + 18);
            horizontalMetrics = Table("hmtx") ?? throw new InvalidDataException("no hmtx table");
            if (unitsPerEm == 0 || horizontalMetricCount == 0 || ascender <= descender)
                throw new InvalidDataException("the font's metrics are empty");
            (cmapSubtable, cmapFormat) = FindUnicodeMap(Table("cmap") ?? throw new InvalidDataException("no cmap table"));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"\"{path}\" is not a usable TrueType font: {e.Message}", e);
        }
    }

    internal string Path { get; }

    internal byte[] Data => data;

    /// <summary>Pixels from the top of a line to the baseline when raylib bakes the face at the size.</summary>
    internal float BaselineAt(int pixelSize) => pixelSize * (float)ascender / (ascender - descender);

    /// <summary>The em square's size in pixels when raylib bakes the face at one pixel.</summary>
    internal float EmPerPixelSize => unitsPerEm / (float)(ascender - descender);

    /// <summary>True when the face has a glyph for the codepoint.</summary>
    internal bool Covers(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// How far the codepoint's glyph advances, in pixels at the size. raylib reports no advance for
    /// glyphs without an outline other than the space (the ideographic space U+3000, for one), so
    /// the atlas builder takes it from here.
    /// </summary>
    internal float AdvanceAt(int codepoint, int pixelSize)
    {
        int glyph = GlyphIndex(codepoint);
        int record = Math.Min(glyph, horizontalMetricCount - 1);
        return ReadUInt16(horizontalMetrics + 4 * record) * (float)pixelSize / (ascender - descender);
    }

    /// <summary>The glyph index the Unicode character map gives the codepoint; 0 when it has none.</summary>
    int GlyphIndex(int codepoint) => cmapFormat == 12 ? GlyphIndexFormat12(codepoint) : GlyphIndexFormat4(codepoint);

    int? Table(string tag)
    {
        int count = ReadUInt16(4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return (int)ReadUInt32(record + 8);
        }
        return null;
    }

    (int Offset, int Format) FindUnicodeMap(int cmap)
    {
        int count = ReadUInt16(cmap + 2);
        (int, int)? bmp = null;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = ReadUInt16(record), encoding = ReadUInt16(record + 2);
            int offset = cmap + (int)ReadUInt32(record + 4);
            int format = ReadUInt16(offset);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0))
                return (offset, 12);
            if (format == 4 && (platform == 3 && encoding == 1 || platform == 0))
                bmp ??= (offset, 4);
        }
        return bmp ?? throw new InvalidDataException("no Unicode character map of format 4 or 12");
    }

    int GlyphIndexFormat12(int codepoint)
    {
        int groups = (int)ReadUInt32(cmapSubtable + 12);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int group = cmapSubtable + 16 + 12 * mid;
            uint start = ReadUInt32(group), end = ReadUInt32(group + 4);
            if (codepoint < start)
                high = mid - 1;
            else if (codepoint > end)
                low = mid + 1;
            else
                return (int)(ReadUInt32(group + 8) + (codepoint - start));
        }
        return 0;
    }

    int GlyphIndexFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
            return 0;
        int segments = ReadUInt16(cmapSubtable + 6) / 2;
        int ends = cmapSubtable + 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            if (codepoint > ReadUInt16(ends + 2 * i))
                continue;
            int start = ReadUInt16(starts + 2 * i);
            if (codepoint < start)
                return 0;
            int delta = ReadInt16(deltas + 2 * i);
            int rangeOffset = ReadUInt16(rangeOffsets + 2 * i);
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            int glyph = ReadUInt16(rangeOffsets + 2 * i + rangeOffset + 2 * (codepoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    int ReadUInt16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    short ReadInt16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    uint ReadUInt32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
