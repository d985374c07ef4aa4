/*
 * Gives the GUI code one shared set of fixed values that hold no state, so changing a number here
 * moves or recolours whatever reads it.
 */
namespace Vesta.Gui;

/// <summary>The GUI's one look: sizes in pixels and colours.</summary>
internal static class GuiStyle
{
    internal const float FontSize = 16f;
    internal const float LineHeight = 20f;
    internal const float TitleHeight = 22f;
    internal const float Padding = 6f;
    /// <summary>
    /// LayoutGroup adds this gap before a member unless it is the group's first, so three 20-pixel
    /// lines in a column take 20 + 4 + 20 + 4 + 20 = 68 pixels.
    /// </summary>
    internal const float Spacing = 4f;
    internal const float ButtonPadding = 8f;
    internal const float ButtonHeight = 24f;
    internal const float ToggleBox = 14f;
    internal const float ScrollBarWidth = 10f;
    /// <summary>
    /// Follows LineHeight when that changes; now 20 * 3 = 60 pixels.
    /// </summary>
    internal const float WheelStep = LineHeight * 3f;
    internal const float MinThumb = 16f;

    /// <summary>
    /// The last component, 0.92, is alpha, so what lies behind shows through slightly.
    /// </summary>
    internal static readonly Color WindowBackground = new(0.12f, 0.12f, 0.14f, 0.92f);
    internal static readonly Color TitleBackground = new(0.2f, 0.2f, 0.24f, 1f);
    internal static readonly Color Outline = new(0.35f, 0.35f, 0.4f, 1f);
    internal static readonly Color Button = new(0.28f, 0.28f, 0.32f, 1f);
    internal static readonly Color ButtonHover = new(0.36f, 0.36f, 0.42f, 1f);
    internal static readonly Color ButtonActive = new(0.2f, 0.2f, 0.24f, 1f);
    internal static readonly Color Check = new(0.85f, 0.85f, 0.9f, 1f);
    internal static readonly Color ScrollTrack = new(0.08f, 0.08f, 0.1f, 1f);
    internal static readonly Color ScrollThumb = new(0.4f, 0.4f, 0.46f, 1f);
    internal static readonly Color Text = Color.White;
}
