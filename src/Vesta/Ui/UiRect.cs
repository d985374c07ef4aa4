using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>
/// An anchored rectangle: the anchors pick a region of the parent's rectangle (the nearest
/// ancestor with a <see cref="UiRect"/>, else the screen) in 0..1; <see cref="Size"/> is added to
/// that region's size, and the pivot point of the rectangle sits <see cref="Offset"/> pixels from
/// the matching point of the region.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Lower anchor in 0..1 of the parent rectangle (x from the left, y from the top).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper anchor in 0..1 of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels from the anchored point to the rectangle's pivot.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Pixels added to the anchored region's size (the whole size when both anchors meet).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The point of the rectangle, in 0..1 of its own size, that <see cref="Offset"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Stretches the rectangle over the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Offset = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The rectangle on the screen now.</summary>
    public PixelRect ScreenRect => ComputeRect(ParentRect());

    /// <summary>The rectangle inside the given parent rectangle.</summary>
    public PixelRect ComputeRect(PixelRect parent)
    {
        var parentSize = parent.Size;
        var regionMin = parent.Position + AnchorMin * parentSize;
        var regionMax = parent.Position + AnchorMax * parentSize;
        var size = regionMax - regionMin + Size;
        var pivotPoint = Vector2.Lerp(regionMin, regionMax, Pivot) + Offset;
        var topLeft = pivotPoint - Pivot * size;
        return new PixelRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    PixelRect ParentRect()
    {
        for (var p = SceneObject.Parent; p is not null; p = p.Parent)
        {
            var rect = p.GetComponent<UiRect>();
            if (rect is not null)
                return rect.ScreenRect;
        }
        return new PixelRect(0, 0, Player.ScreenWidth, Player.ScreenHeight);
    }
}
