namespace Vesta.Rendering;

/// <summary>
/// One recorded draw call, a value so that recording a frame allocates nothing once the lists
/// have grown. <see cref="Rect"/> is the destination (for text: the position and the
/// measured size); <see cref="Color"/> is the fill, outline, tint or text colour.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, PixelRect Rect, Color Color)
{
    /// <summary>The text of a text command.</summary>
    public string? Text { get; init; }

    /// <summary>The font size of a text command.</summary>
    public float FontSize { get; init; }

    /// <summary>The thickness of an outline.</summary>
    public float Thickness { get; init; }

    /// <summary>The texture of a texture command.</summary>
    public Texture? Texture { get; init; }

    /// <summary>The source rectangle (texture pixels) of a texture command.</summary>
    public PixelRect Source { get; init; }

    /// <summary>The clipping rectangle in force when the command was drawn, or null when none.</summary>
    public PixelRect? Clip { get; init; }
}
