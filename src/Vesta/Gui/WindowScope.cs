using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>What the GUI knows about the window whose content is being laid out.</summary>
internal sealed class WindowScope
{
    internal WindowScope(int id, PixelRect rect, bool hovered)
    {
        Id = id;
        Rect = rect;
        Hovered = hovered;
        Content = new PixelRect(rect.X + GuiStyle.Padding, rect.Y + GuiStyle.TitleHeight,
            Math.Max(0, rect.Width - 2 * GuiStyle.Padding), Math.Max(0, rect.Height - GuiStyle.TitleHeight - GuiStyle.Padding));
        Groups.Push(new LayoutGroup(false, Content.Position, Content.Width));
    }

    internal int Id { get; }

    /// <summary>The window as drawn this pass.</summary>
    internal PixelRect Rect { get; }

    /// <summary>The area inside the title bar and the padding.</summary>
    internal PixelRect Content { get; }

    /// <summary>True when the pointer is over this window and no window drawn above it.</summary>
    internal bool Hovered { get; }

    internal Stack<LayoutGroup> Groups { get; } = new();

    internal Stack<ScrollScope> Scrolls { get; } = new();

    /// <summary>The scroll views closed in this pass, with their bottom edges, to learn what follows them.</summary>
    internal List<(int Key, float Bottom)> ClosedScrolls { get; } = new();

    /// <summary>How much taller than their least height the scroll views were laid out: room they take, not room the window needs.</summary>
    internal float FlexibleHeight { get; set; }

    internal int ControlCount { get; set; }

    internal int ScrollCount { get; set; }

    internal LayoutGroup Group => Groups.Peek();

    internal LayoutGroup Column => Groups.Last();
}
