using System.Numerics;

namespace Vesta.Rendering;

/// <summary>
/// What the frame loop draws on and reads input from: a window or a headless surface. Drawing
/// happens between <see cref="BeginFrame"/> and <see cref="EndFrame"/>; input reflects the state at
/// the start of the current frame. Main thread only.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    int Height { get; }

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the app is in the background (the window minimised).</summary>
    bool IsSuspended { get; }

    /// <summary>Whether the window fills the screen; a surface without a window only keeps the value.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Starts the frame's drawing on a surface cleared to the colour.</summary>
    void BeginFrame(Color clear);

    /// <summary>Reads the input for the frame that starts; the loop calls it first in every frame.</summary>
    void PollInput();

    /// <summary>Ends the frame's drawing and shows it.</summary>
    void EndFrame();

    /// <summary>Fills a rectangle.</summary>
    void FillRect(PixelRect rect, Color color);

    /// <summary>Draws the outline of a rectangle, inside its edges, with the given thickness.</summary>
    void DrawRectOutline(PixelRect rect, float thickness, Color color);

    /// <summary>Draws the source part of a texture (texture pixels) stretched onto the destination, tinted.</summary>
    void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Color tint);

    /// <summary>Draws text from the shipped fonts with its top-left corner at the position; "\n" starts a line 1.2 font sizes lower.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>The width of the widest line and the height of all lines of the text in the shipped fonts at the size.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Limits drawing to the rectangle (within any limit already pushed) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(PixelRect rect);

    /// <summary>Removes the last limit pushed by <see cref="PushClip"/>.</summary>
    void PopClip();

    /// <summary>Loads an encoded image (PNG) as a texture.</summary>
    Texture LoadTexture(byte[] encodedImage);

    /// <summary>Creates a texture from RGBA pixels, 4 bytes per pixel, rows top to bottom.</summary>
    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Releases a texture; drawing it afterwards fails.</summary>
    void UnloadTexture(Texture texture);

    /// <summary>The pointer position in pixels.</summary>
    Vector2 MousePosition { get; }

    /// <summary>The wheel movement of this frame (positive: away from the user).</summary>
    float MouseWheel { get; }

    /// <summary>True in the frame the button went down.</summary>
    bool IsMouseButtonPressed(MouseButton button);

    /// <summary>True while the button is held.</summary>
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>True in the frame the button went up.</summary>
    bool IsMouseButtonReleased(MouseButton button);

    /// <summary>True in the frame the key went down.</summary>
    bool IsKeyPressed(Key key);

    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(Key key);

    /// <summary>The characters typed in this frame.</summary>
    string TypedText { get; }

    /// <summary>Puts the text on the system clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    void SaveScreenshot(string pngPath);
}
