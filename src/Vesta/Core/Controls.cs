using System.Numerics;
using Vesta.Rendering;

namespace Vesta;

/// <summary>
/// The player's pointer and keys as of the current frame, read from the running back end; before
/// a session starts the pointer sits at the origin and nothing is held. While a GUI text field has
/// the keyboard (<see cref="Gui.Gui.HasKeyboard"/>), no key is reported held or pressed: the keys
/// are being typed into it.
/// </summary>
public static class Controls
{
    private static IRenderBackend? Current => Engine.IsStarted ? Engine.Backend : null;

    /// <summary>The pointer's position in pixels, y down.</summary>
    public static Vector2 MousePosition => Current?.MousePosition ?? Vector2.Zero;

    /// <summary>Whether <paramref name="key"/> is held down.</summary>
    public static bool IsKeyDown(Key key) => !Gui.Gui.HasKeyboard && (Current?.IsKeyDown(key) ?? false);

    /// <summary>Whether <paramref name="key"/> went down in this frame.</summary>
    public static bool IsKeyPressed(Key key) => !Gui.Gui.HasKeyboard && (Current?.IsKeyPressed(key) ?? false);

    /// <summary>Whether <paramref name="button"/> is held down.</summary>
    public static bool IsMouseButtonDown(MouseButton button) => Current?.IsMouseButtonDown(button) ?? false;

    /// <summary>Whether <paramref name="button"/> went down in this frame.</summary>
    public static bool IsMouseButtonPressed(MouseButton button) => Current?.IsMouseButtonPressed(button) ?? false;
}
