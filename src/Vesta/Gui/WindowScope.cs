using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>
/// What the GUI knows about the window whose content is being laid out. A window keeps one scope
/// and begins it anew every pass, with its layout groups, so that laying a window out allocates
/// nothing once it has been drawn.
/// </summary>
internal sealed class WindowScope
{
    readonly List<LayoutGroup> spareGroups = new();
    int groupsTaken;
    LayoutGroup column = null!;

    /// <summary>Starts the pass of window <paramref name="id"/> at <paramref name="rect"/>: no groups but the window's column, no scroll views.</summary>
    internal void Begin(int id, PixelRect rect, bool hovered)
    {
        Id = id;
        Rect = rect;
        Hovered = hovered;
        Content = new PixelRect(rect.X + GuiStyle.Padding, rect.Y + GuiStyle.TitleHeight,
            Math.Max(0, rect.Width - 2 * GuiStyle.Padding), Math.Max(0, rect.Height - GuiStyle.TitleHeight - GuiStyle.Padding));
        Groups.Clear();
        Scrolls.Clear();
        ClosedScrolls.Clear();
        FlexibleHeight = 0;
        ControlCount = 0;
        ScrollCount = 0;
        groupsTaken = 0;
        column = NewGroup(false, Content.Position, Content.Width);
        Groups.Push(column);
    }

    internal int Id { get; private set; }

    /// <summary>The window as drawn this pass.</summary>
    internal PixelRect Rect { get; private set; }

    /// <summary>The area inside the title bar and the padding.</summary>
    internal PixelRect Content { get; private set; }

    /// <summary>True when the pointer is over this window and no window drawn above it.</summary>
    internal bool Hovered { get; private set; }

    internal Stack<LayoutGroup> Groups { get; } = new();

    internal Stack<ScrollScope> Scrolls { get; } = new();

    /// <summary>The scroll views closed in this pass, with their bottom edges, to learn what follows them.</summary>
    internal List<(int Key, float Bottom)> ClosedScrolls { get; } = new();

    /// <summary>How much taller than their least height the scroll views were laid out: room they take, not room the window needs.</summary>
    internal float FlexibleHeight { get; set; }

    internal int ControlCount { get; set; }

    internal int ScrollCount { get; set; }

    internal LayoutGroup Group => Groups.Peek();

    internal LayoutGroup Column => column;

    /// <summary>An empty group for this pass, reusing one of an earlier pass when there is one.</summary>
    internal LayoutGroup NewGroup(bool horizontal, System.Numerics.Vector2 origin, float width)
    {
        if (groupsTaken == spareGroups.Count)
            spareGroups.Add(new LayoutGroup());
        var group = spareGroups[groupsTaken++];
        group.Begin(horizontal, origin, width);
        return group;
    }
}
