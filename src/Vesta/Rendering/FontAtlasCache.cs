using System.Numerics;
using Raylib_cs;

namespace Vesta.Rendering;

/// <summary>
/// The shipped fonts as raylib atlases, one per pixel size. The Latin face draws what it covers and
/// the Chinese face the rest, baked into one atlas with their baselines aligned. A CJK face has far
/// too many glyphs to bake all of them, so each atlas holds only the codepoints drawn so far and is
/// rebuilt when a text brings new ones; glyphs are rendered once and kept, so a rebuild renders only
/// the new ones and packs the atlas again. Replaced atlases are released after the frame, once nothing
/// batched still points at their texture. Needs the window's graphics context.
/// </summary>
internal sealed unsafe class FontAtlasCache : IDisposable
{
    const int MinimumSize = 8;
    const int MaximumSize = 160;
    const int GlyphPadding = 4;
    const string CommonPunctuation = "，。、：；！？（）《》「」『』【】“”‘’…—～·";

    readonly TrueTypeFace[] faces;
    readonly Dictionary<int, SizedAtlas> atlases = new();
    readonly List<Font> retired = new();

    /// <summary>Faces in order of preference; a codepoint no face covers goes to the last one.</summary>
    internal FontAtlasCache(IReadOnlyList<string> fontPaths)
    {
        if (fontPaths.Count == 0)
            throw new ArgumentException("At least one font is needed.", nameof(fontPaths));
        faces = fontPaths.Select(p => new TrueTypeFace(p)).ToArray();
    }

    /// <summary>The fonts shipped beside the engine's assembly: Latin first, then Chinese.</summary>
    internal static string[] ShippedFonts =>
    [
        Path.Combine(AppContext.BaseDirectory, "Fonts", "SansLatin.ttf"),
        Path.Combine(AppContext.BaseDirectory, "Fonts", "SansFallback.ttf"),
    ];

    internal static int SizeBucket(float fontSize) => Math.Clamp((int)MathF.Ceiling(fontSize), MinimumSize, MaximumSize);

    /// <summary>Lines of text are this many font sizes apart.</summary>
    internal const float LineHeight = 1.2f;

    /// <summary>An atlas at the size that holds every codepoint of the text.</summary>
    SizedAtlas AtlasFor(string text, float fontSize)
    {
        int size = SizeBucket(fontSize);
        if (!atlases.TryGetValue(size, out var atlas))
        {
            atlas = new SizedAtlas();
            for (int c = 32; c < 127; c++)
                atlas.Codepoints.Add(c);
            foreach (var rune in CommonPunctuation.EnumerateRunes())
                atlas.Codepoints.Add(rune.Value);
            atlases[size] = atlas;
        }
        // Labels hand over the same line again and again (an outlined line nine times a frame, and
        // every frame while it reads the same): a line checked last needs no second look.
        if (atlas.Loaded && ReferenceEquals(text, atlas.LastChecked))
            return atlas;
        bool grew = false;
        foreach (var rune in text.EnumerateRunes())
            grew |= rune.Value >= 32 && atlas.Codepoints.Add(rune.Value);
        if (grew || !atlas.Loaded)
            Rebuild(atlas, size);
        atlas.LastChecked = text;
        return atlas;
    }

    // Glyphs are looked up in a dictionary and drawn one by one: raylib's own text calls search
    // the glyph list linearly for every character, which a CJK atlas makes slow.

    /// <summary>Draws the text with its top-left corner at the position; "\n" starts a new line.</summary>
    internal void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color tint)
    {
        var atlas = AtlasFor(text, fontSize);
        var font = atlas.Font;
        float scale = fontSize / font.BaseSize;
        float padding = font.GlyphPadding;
        float x = position.X, y = position.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                x = position.X;
                y += fontSize * LineHeight;
                continue;
            }
            if (!atlas.IndexOf.TryGetValue(rune.Value, out int index))
                continue;
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var destination = new Rectangle(
                    x + (glyph.OffsetX - padding) * scale, y + (glyph.OffsetY - padding) * scale,
                    source.Width * scale, source.Height * scale);
                Raylib.DrawTexturePro(font.Texture, source, destination, Vector2.Zero, 0f, tint);
            }
            x += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        }
    }

    /// <summary>The width of the widest line and the height of all lines of the text.</summary>
    internal Vector2 Measure(string text, float fontSize)
    {
        var atlas = AtlasFor(text, fontSize);
        var font = atlas.Font;
        float scale = fontSize / font.BaseSize;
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
            if (!atlas.IndexOf.TryGetValue(rune.Value, out int index))
                continue;
            var glyph = font.Glyphs[index];
            width += (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) * scale;
        }
        return new Vector2(Math.Max(widest, width), fontSize + (lines - 1) * fontSize * LineHeight);
    }

    internal int GlyphCount(float fontSize) =>
        atlases.TryGetValue(SizeBucket(fontSize), out var atlas) && atlas.Loaded ? atlas.Font.GlyphCount : 0;

    void Rebuild(SizedAtlas atlas, int size)
    {
        RasterizeMissing(atlas, size);

        int count = atlas.Glyphs.Count;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * count));
        int filled = 0;
        atlas.IndexOf.Clear();
        foreach (int codepoint in atlas.Codepoints)
        {
            atlas.IndexOf[codepoint] = filled;
            glyphs[filled++] = atlas.Glyphs[codepoint];
        }

        Rectangle* recs = null;
        // raylib packs the atlas in rows of the size it is given; a face rendered larger needs taller rows.
        int rowHeight = Enumerable.Range(0, faces.Length).Max(f => FaceSize(f, size));
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, filled, rowHeight, GlyphPadding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = filled,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(image),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (atlas.Loaded)
            retired.Add(atlas.Font);
        atlas.Font = font;
        atlas.Loaded = true;
    }

    /// <summary>
    /// Renders the glyphs the atlas does not have yet, each from the first face that covers it. Every
    /// face is rendered with its em square as large as the first face's at the size: faces differ in
    /// how much of their pixel size the em takes, and without this the Chinese face comes out smaller
    /// (and so lighter) than the Latin text beside it.
    /// </summary>
    void RasterizeMissing(SizedAtlas atlas, int size)
    {
        var perFace = new List<int>[faces.Length];
        for (int f = 0; f < faces.Length; f++)
            perFace[f] = new List<int>();
        foreach (int codepoint in atlas.Codepoints)
        {
            if (atlas.Glyphs.ContainsKey(codepoint))
                continue;
            int face = Array.FindIndex(faces, f => f.Covers(codepoint));
            perFace[face < 0 ? faces.Length - 1 : face].Add(codepoint);
        }

        float baseline = faces[0].BaselineAt(size);
        for (int f = 0; f < faces.Length; f++)
        {
            if (perFace[f].Count == 0)
                continue;
            int faceSize = FaceSize(f, size);
            var codepoints = perFace[f].ToArray();
            GlyphInfo* loaded;
            fixed (byte* file = faces[f].Data)
            fixed (int* wanted = codepoints)
                loaded = Raylib.LoadFontData(file, faces[f].Data.Length, faceSize, wanted, codepoints.Length, FontType.Default);
            if (loaded == null)
                throw new InvalidOperationException($"The font \"{faces[f].Path}\" could not be rendered at {faceSize} px.");
            int shift = (int)MathF.Round(baseline - faces[f].BaselineAt(faceSize));
            for (int i = 0; i < codepoints.Length; i++)
            {
                var glyph = loaded[i];
                glyph.OffsetY += shift;
                if (glyph.AdvanceX == 0)
                    glyph.AdvanceX = (int)MathF.Round(faces[f].AdvanceAt(codepoints[i], faceSize));
                atlas.Glyphs[codepoints[i]] = glyph;
            }
            // The glyph images now belong to the cache; only the face's own array goes.
            Raylib.MemFree(loaded);
        }
    }

    /// <summary>The pixel size face <paramref name="face"/> is rendered at so that its em matches the first face's at <paramref name="size"/>.</summary>
    int FaceSize(int face, int size) =>
        face == 0 ? size : (int)MathF.Round(size * faces[0].EmPerPixelSize / faces[face].EmPerPixelSize);

    /// <summary>Releases an atlas's texture and arrays; its glyph images stay with the cache.</summary>
    static void Release(Font font)
    {
        Raylib.UnloadTexture(font.Texture);
        Raylib.MemFree(font.Recs);
        Raylib.MemFree(font.Glyphs);
    }

    /// <summary>Releases atlases replaced during the frame; call after the frame was drawn.</summary>
    internal void ReleaseRetired()
    {
        foreach (var font in retired)
            Release(font);
        retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var atlas in atlases.Values)
        {
            if (atlas.Loaded)
                Release(atlas.Font);
            foreach (var glyph in atlas.Glyphs.Values)
                Raylib.UnloadImage(glyph.Image);
        }
        atlases.Clear();
    }

    sealed class SizedAtlas
    {
        internal readonly SortedSet<int> Codepoints = new();
        internal readonly Dictionary<int, GlyphInfo> Glyphs = new();
        internal readonly Dictionary<int, int> IndexOf = new();
        internal Font Font;
        internal bool Loaded;
        internal string? LastChecked;
    }
}
