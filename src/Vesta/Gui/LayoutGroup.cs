using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>
/// Places controls one after another, down a column or along a row, with a gap between them.
/// Column members that expand take the whole width; row members take their own width.
/// </summary>
internal sealed class LayoutGroup
{
    bool horizontal;
    Vector2 origin;
    Vector2 cursor;
    int placed;

    /// <summary>Starts the group empty at <paramref name="origin"/>; a group is begun anew for every pass it serves.</summary>
    internal void Begin(bool horizontal, Vector2 origin, float width)
    {
        this.horizontal = horizontal;
        this.origin = origin;
        cursor = origin;
        placed = 0;
        Width = width;
        Used = Vector2.Zero;
    }

    internal bool Horizontal => horizontal;

    /// <summary>The width available to a column member that expands.</summary>
    internal float Width { get; private set; }

    /// <summary>The size the placed members take together.</summary>
    internal Vector2 Used { get; private set; }

    /// <summary>Where the next member would start.</summary>
    internal Vector2 Next
    {
        get
        {
            if (placed == 0)
                return cursor;
            return horizontal ? cursor with { X = cursor.X + GuiStyle.Spacing } : cursor with { Y = cursor.Y + GuiStyle.Spacing };
        }
    }

    /// <summary>The bottom edge of what was placed so far.</summary>
    internal float Bottom => origin.Y + Used.Y;

    /// <summary>Takes the next place for a member of the given size.</summary>
    internal PixelRect Place(float width, float height, bool expandWidth)
    {
        var at = Next;
        if (!horizontal && expandWidth)
            width = Width;
        placed++;
        if (horizontal)
            cursor = at with { X = at.X + width };
        else
            cursor = at with { Y = at.Y + height };
        Grow(at, width, height);
        return new PixelRect(at.X, at.Y, width, height);
    }

    /// <summary>Leaves empty room along the group's direction.</summary>
    internal void Skip(float pixels)
    {
        if (horizontal)
            cursor.X += pixels;
        else
            cursor.Y += pixels;
        Grow(cursor, 0, 0);
    }

    void Grow(Vector2 at, float width, float height)
    {
        var extent = at + new Vector2(width, height) - origin;
        Used = Vector2.Max(Used, extent);
    }
}
