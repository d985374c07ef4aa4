using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>
/// Text in the shipped font (Chinese and Latin), one line per "\n", aligned in its rectangle;
/// optionally wrapped to the rectangle's width, shrunk to fit it, outlined, or drawn on a backing.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    string text = "";
    TextLayout? layout;
    (IRenderBackend? Backend, string Text, float FontSize, float LineSpacing, Vector2 Size, bool Wrap, bool Shrink) laidOutFor;

    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The font size in pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>The text colour; its alpha also fades the outline and the backing.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Breaks lines wider than the rectangle: at spaces, and between Chinese characters.</summary>
    public bool WrapLines { get; set; }

    /// <summary>Draws the text smaller than <see cref="FontSize"/> (down to 10 px) when it would not fit the rectangle otherwise.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The colour of an outline around every glyph; drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>The outline's width in pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>A box filled behind the text, a little larger than the text; clear (the default) draws none.</summary>
    public Color BackingColor { get; set; } = Color.Clear;

    /// <summary>Where the text was drawn in the last frame, on the screen (empty before it was drawn, or with no text).</summary>
    public PixelRect TextBounds { get; private set; }

    /// <summary>The size the text was drawn at in the last frame: <see cref="FontSize"/>, or less where <see cref="ShrinkToFit"/> made it fit.</summary>
    public float DrawnFontSize { get; private set; }

    internal override void Draw(IRenderBackend backend, PixelRect area)
    {
        if (text.Length == 0)
        {
            TextBounds = default;
            return;
        }
        var lines = LayOut(backend, area);
        float size = lines.FontSize;
        float lineHeight = size * LineSpacing;
        float blockHeight = lines.BlockHeight(LineSpacing);
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = area.Y + row * (area.Height - blockHeight) / 2f;
        float widest = lines.Widths.Max();
        float left = area.X + column * (area.Width - widest) / 2f;
        TextBounds = new PixelRect(left, top, widest, blockHeight);
        DrawnFontSize = size;

        if (BackingColor.A > 0)
        {
            float padX = size * 0.5f, padY = size * 0.25f;
            backend.FillRect(new PixelRect(left - padX, top - padY, widest + 2 * padX, blockHeight + 2 * padY), Faded(BackingColor));
        }
        float y = top;
        for (int i = 0; i < lines.Lines.Length; i++)
        {
            string line = lines.Lines[i];
            if (line.Length > 0)
            {
                var at = new Vector2(area.X + column * (area.Width - lines.Widths[i]) / 2f, y);
                if (OutlineWidth > 0)
                    DrawOutline(backend, line, at, size);
                backend.DrawText(line, at, size, Color);
            }
            y += lineHeight;
        }
    }

    TextLayout LayOut(IRenderBackend backend, PixelRect area)
    {
        var key = (backend, text, FontSize, LineSpacing, area.Size, WrapLines, ShrinkToFit);
        if (layout is null || laidOutFor != key)
        {
            layout = TextLayout.Create(backend, text, FontSize, LineSpacing, area.Width, area.Height, WrapLines, ShrinkToFit);
            laidOutFor = key;
        }
        return layout;
    }

    // The text drawn in the outline colour at eight offsets round its place, under the text itself.
    void DrawOutline(IRenderBackend backend, string line, Vector2 at, float size)
    {
        var color = Faded(OutlineColor);
        float d = OutlineWidth, diagonal = OutlineWidth * 0.7071f;
        ReadOnlySpan<Vector2> offsets =
        [
            new(-d, 0), new(d, 0), new(0, -d), new(0, d),
            new(-diagonal, -diagonal), new(diagonal, -diagonal), new(-diagonal, diagonal), new(diagonal, diagonal),
        ];
        foreach (var offset in offsets)
            backend.DrawText(line, at + offset, size, color);
    }

    Color Faded(Color c) => c with { A = c.A * Color.A };
}
