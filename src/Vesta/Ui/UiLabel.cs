using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>Text in the shipped font (Chinese and Latin), one line per "\n", aligned in its rectangle.</summary>
public sealed class UiLabel : UiGraphic
{
    string text = "";
    string[] lines = [""];

    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            lines = text.Split('\n');
        }
    }

    /// <summary>The font size in pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>The text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    internal override void Draw(IRenderBackend backend, PixelRect area)
    {
        if (text.Length == 0)
            return;
        float lineHeight = FontSize * LineSpacing;
        float blockHeight = lineHeight * (lines.Length - 1) + FontSize;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = area.Y + row * (area.Height - blockHeight) / 2f;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float width = column == 0 ? 0 : backend.MeasureText(line, FontSize).X;
                float x = area.X + column * (area.Width - width) / 2f;
                backend.DrawText(line, new Vector2(x, y), FontSize, Color);
            }
            y += lineHeight;
        }
    }
}
