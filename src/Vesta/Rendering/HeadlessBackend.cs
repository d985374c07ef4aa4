using System.Buffers.Binary;
using System.Numerics;

namespace Vesta.Rendering;

/// <summary>
/// A back end without a window: it records the draw commands of each frame (see <see cref="Frames"/>)
/// and takes its input from the test that drives it. Input set between frames takes effect at the
/// start of the next frame.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    List<DrawCommand> recording = new();
    List<DrawCommand> lastFrame = new();
    readonly ClipStack clips = new();
    readonly HashSet<MouseButton> buttonsDown = new(), buttonsDownBefore = new(), buttonsHeld = new();
    readonly HashSet<Key> keysDown = new(), keysDownBefore = new(), keysHeld = new();
    float pendingWheel;
    string pendingTyped = "";
    bool drawing;

    /// <summary>A surface of the given size.</summary>
    public HeadlessBackend(int width = 800, int height = 600)
    {
        Width = width;
        Height = height;
    }

    /// <inheritdoc/>
    public int Width { get; private set; }

    /// <inheritdoc/>
    public int Height { get; private set; }

    /// <inheritdoc/>
    public bool CloseRequested { get; private set; }

    /// <summary>Set by tests to put the app into the background (true) or bring it back.</summary>
    public bool IsSuspended { get; set; }

    /// <summary>Kept as set: there is no window to fill the screen with.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The draw commands of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Frames => lastFrame;

    /// <summary>How many frames were drawn.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The clear colour of the last frame.</summary>
    public Color LastClearColor { get; private set; }

    /// <inheritdoc/>
    public Vector2 MousePosition { get; private set; }

    /// <inheritdoc/>
    public float MouseWheel { get; private set; }

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <summary>What was last put on the clipboard, or null.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>Changes the surface size, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>Moves the pointer.</summary>
    public void MoveMouse(Vector2 position) => MousePosition = position;

    /// <summary>Holds a mouse button down from the next frame on.</summary>
    public void PressMouse(MouseButton button) => buttonsHeld.Add(button);

    /// <summary>Lets a mouse button go from the next frame on.</summary>
    public void ReleaseMouse(MouseButton button) => buttonsHeld.Remove(button);

    /// <summary>Turns the wheel; the movement is reported in the next frame.</summary>
    public void ScrollWheel(float amount) => pendingWheel += amount;

    /// <summary>Holds a key down from the next frame on.</summary>
    public void PressKey(Key key) => keysHeld.Add(key);

    /// <summary>Lets a key go from the next frame on.</summary>
    public void ReleaseKey(Key key) => keysHeld.Remove(key);

    /// <summary>Types characters; they are reported in the next frame.</summary>
    public void Type(string text) => pendingTyped += text;

    /// <inheritdoc/>
    public void BeginFrame(Color clear)
    {
        if (drawing)
            throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        drawing = true;
        LastClearColor = clear;
        recording.Clear();
        clips.Clear();
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (!drawing)
            throw new InvalidOperationException("EndFrame without BeginFrame.");
        drawing = false;
        (lastFrame, recording) = (recording, lastFrame);
        FramesDrawn++;
    }

    /// <inheritdoc/>
    public void PollInput()
    {
        buttonsDownBefore.Clear();
        buttonsDownBefore.UnionWith(buttonsDown);
        buttonsDown.Clear();
        buttonsDown.UnionWith(buttonsHeld);
        keysDownBefore.Clear();
        keysDownBefore.UnionWith(keysDown);
        keysDown.Clear();
        keysDown.UnionWith(keysHeld);
        MouseWheel = pendingWheel;
        pendingWheel = 0;
        TypedText = pendingTyped;
        pendingTyped = "";
    }

    void Record(DrawCommand command)
    {
        if (!drawing)
            throw new InvalidOperationException("Drawing happens between BeginFrame and EndFrame.");
        recording.Add(command with { Clip = clips.Current });
    }

    /// <inheritdoc/>
    public void FillRect(PixelRect rect, Color color) => Record(new DrawCommand(DrawKind.FillRect, rect, color));

    /// <inheritdoc/>
    public void DrawRectOutline(PixelRect rect, float thickness, Color color) =>
        Record(new DrawCommand(DrawKind.RectOutline, rect, color) { Thickness = thickness });

    /// <inheritdoc/>
    public void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsUnloaded)
            throw new InvalidOperationException("The texture was unloaded.");
        Record(new DrawCommand(DrawKind.Texture, destination, tint) { Texture = texture, Source = source });
    }

    /// <inheritdoc/>
    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        Record(new DrawCommand(DrawKind.Text, new PixelRect(position.X, position.Y, size.X, size.Y), color)
        {
            Text = text,
            FontSize = fontSize,
        });
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float fontSize) => ApproximateTextMetrics.Measure(text, fontSize);

    /// <inheritdoc/>
    public void PushClip(PixelRect rect)
    {
        var limited = clips.Push(rect);
        recording.Add(new DrawCommand(DrawKind.PushClip, limited, Color.Clear));
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        clips.Pop();
        recording.Add(new DrawCommand(DrawKind.PopClip, default, Color.Clear));
    }

    /// <summary>Reads the size of a PNG from its header; the pixels are not decoded.</summary>
    public Texture LoadTexture(byte[] encodedImage)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (encodedImage.Length < 24 || !encodedImage.AsSpan(0, 8).SequenceEqual(signature))
            throw new ArgumentException("The image is not a PNG.", nameof(encodedImage));
        int width = BinaryPrimitives.ReadInt32BigEndian(encodedImage.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(encodedImage.AsSpan(20, 4));
        return new Texture(width, height, null);
    }

    /// <inheritdoc/>
    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        return new Texture(width, height, rgba.ToArray());
    }

    /// <inheritdoc/>
    public void UnloadTexture(Texture texture) => texture.IsUnloaded = true;

    /// <inheritdoc/>
    public bool IsMouseButtonPressed(MouseButton button) => buttonsDown.Contains(button) && !buttonsDownBefore.Contains(button);

    /// <inheritdoc/>
    public bool IsMouseButtonDown(MouseButton button) => buttonsDown.Contains(button);

    /// <inheritdoc/>
    public bool IsMouseButtonReleased(MouseButton button) => !buttonsDown.Contains(button) && buttonsDownBefore.Contains(button);

    /// <inheritdoc/>
    public bool IsKeyPressed(Key key) => keysDown.Contains(key) && !keysDownBefore.Contains(key);

    /// <inheritdoc/>
    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <inheritdoc/>
    public void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ClipboardText = text;
    }

    /// <summary>Refuses: the headless back end keeps draw commands, not pixels; assert on <see cref="Frames"/> instead.</summary>
    public void SaveScreenshot(string pngPath) =>
        throw new NotSupportedException("The headless back end records draw commands, not pixels; assert on Frames, or use the window back end for screenshots.");

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
