using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>A coloured rectangle or a tinted texture, filled horizontally from the left by <see cref="FillAmount"/>.</summary>
public sealed class UiImage : UiGraphic
{
    float fillAmount = 1f;

    /// <summary>The colour, or the tint of the texture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture to draw, or null for a plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the width drawn, from the left; set values are clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(IRenderBackend backend, PixelRect area)
    {
        if (fillAmount <= 0f)
            return;
        var filled = area with { Width = area.Width * fillAmount };
        if (Texture is null)
        {
            backend.FillRect(filled, Color);
            return;
        }
        var source = new PixelRect(0, 0, Texture.Width * fillAmount, Texture.Height);
        backend.DrawTexture(Texture, source, filled, Color);
    }
}
