using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>An open scroll view: its visible area and the group its content is laid out in.</summary>
internal sealed record ScrollScope(int Key, PixelRect View, LayoutGroup Content, PixelRect ClipBefore);
