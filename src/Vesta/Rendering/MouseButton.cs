namespace Vesta.Rendering;

/// <summary>A mouse button (a touch counts as the left button).</summary>
public enum MouseButton
{
    /// <summary>The primary button.</summary>
    Left = 0,

    /// <summary>The secondary button.</summary>
    Right = 1,

    /// <summary>The middle button or wheel press.</summary>
    Middle = 2,
}
