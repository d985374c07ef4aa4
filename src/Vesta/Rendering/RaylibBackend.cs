using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Vesta.Rendering;

/// <summary>
/// A desktop window drawn with raylib. Each frame is drawn into an offscreen target of the size the
/// window was opened with and then shown scaled to the window, letterboxed, so the player may resize
/// the window (or make it fill the screen) while the game keeps its layout; the pointer is reported
/// in the frame's pixels. <see cref="SaveScreenshot"/> writes the last drawn frame at any time. One
/// window per process.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    static bool windowOpen;

    readonly FontAtlasCache fonts;
    readonly ClipStack clips = new();
    readonly StringBuilder typed = new();
    RenderTexture2D target;
    bool drawing;
    bool disposed;

    /// <summary>Opens a window of the given size and title; fails when no display is available.</summary>
    public RaylibBackend(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (windowOpen)
            throw new InvalidOperationException("A window is already open; raylib drives one window per process.");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Could not open a window: no display is set (DISPLAY is empty; run under xvfb-run for a virtual one).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title ?? "");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: no display is available (is DISPLAY set?).");
        windowOpen = true;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(Math.Min(width, 320), Math.Min(height, 180));
            fonts = new FontAtlasCache(FontAtlasCache.ShippedFonts);
            target = Raylib.LoadRenderTexture(width, height);
            // Scaled smoothly into the window, without its edges wrapping round onto each other.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Width = width;
            Height = height;
        }
        catch
        {
            Raylib.CloseWindow();
            windowOpen = false;
            throw;
        }
    }

    /// <summary>Width of the frame in pixels: the window's width when it opened, whatever its size now.</summary>
    public int Width { get; }

    /// <summary>Height of the frame in pixels: the window's height when it opened, whatever its size now.</summary>
    public int Height { get; }

    /// <inheritdoc/>
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen)
                Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Where the frame is shown in the window now.</summary>
    internal Letterbox Letterbox => new(Width, Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <inheritdoc/>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc/>
    public bool IsSuspended => Raylib.IsWindowMinimized();

    /// <inheritdoc/>
    public Vector2 MousePosition => Letterbox.ToFrame(Raylib.GetMousePosition());

    /// <inheritdoc/>
    public float MouseWheel => Raylib.GetMouseWheelMove();

    /// <inheritdoc/>
    public string TypedText { get; private set; } = "";

    /// <summary>How many glyphs the atlas of that font size holds now (for checking the atlas grows with the texts).</summary>
    public int AtlasGlyphCount(float fontSize) => fonts.GlyphCount(fontSize);

    /// <inheritdoc/>
    public void PollInput()
    {
        // raylib reads input events when a frame is shown; only the typed characters need collecting.
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
        TypedText = typed.ToString();
    }

    /// <inheritdoc/>
    public void BeginFrame(Color clear)
    {
        if (drawing)
            throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        drawing = true;
        clips.Clear();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRaylib(clear));
        // Alpha gets a blend of its own that keeps the frame opaque: with the colours' blend, every
        // antialiased edge would leave a partly transparent pixel in the frame, darkened where the
        // frame is shown over the window's black and see-through in screenshots.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (!drawing)
            throw new InvalidOperationException("EndFrame without BeginFrame.");
        drawing = false;
        if (clips.Current is not null)
            Raylib.EndScissorMode();
        clips.Clear();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // Render targets are stored bottom-up; a negative source height shows them upright.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), ToRaylib(Letterbox.Area), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndDrawing();
        fonts.ReleaseRetired();
    }

    /// <inheritdoc/>
    public void FillRect(PixelRect rect, Color color) =>
        Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    /// <inheritdoc/>
    public void DrawRectOutline(PixelRect rect, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));

    /// <inheritdoc/>
    public void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsUnloaded || texture.Native is not Texture2D native)
            throw new InvalidOperationException("The texture was unloaded or belongs to another back end.");
        Raylib.DrawTexturePro(native, ToRaylib(source), ToRaylib(destination), Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <inheritdoc/>
    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        fonts.Draw(text, position, fontSize, ToRaylib(color));
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, fontSize) : fonts.Measure(text, fontSize);

    /// <inheritdoc/>
    public void PushClip(PixelRect rect)
    {
        var limited = clips.Push(rect);
        ApplyScissor(limited);
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        var below = clips.Pop();
        Raylib.EndScissorMode();
        if (below is { } rect)
            ApplyScissor(rect);
    }

    static void ApplyScissor(PixelRect rect) =>
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

    /// <inheritdoc/>
    public Texture LoadTexture(byte[] encodedImage)
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        var image = Raylib.LoadImageFromMemory(".png", encodedImage);
        if (image.Width == 0)
            throw new ArgumentException("The image could not be decoded as a PNG.", nameof(encodedImage));
        try
        {
            var native = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
            return new Texture(native.Width, native.Height, native);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        var image = Raylib.GenImageColor(width, height, RlColor.Blank);
        try
        {
            var native = Raylib.LoadTextureFromImage(image);
            Raylib.UpdateTexture(native, rgba);
            return new Texture(width, height, native);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public void UnloadTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsUnloaded || texture.Native is not Texture2D native)
            return;
        Raylib.UnloadTexture(native);
        texture.IsUnloaded = true;
    }

    /// <inheritdoc/>
    public bool IsMouseButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed((RlMouseButton)(int)button);

    /// <inheritdoc/>
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown((RlMouseButton)(int)button);

    /// <inheritdoc/>
    public bool IsMouseButtonReleased(MouseButton button) => Raylib.IsMouseButtonReleased((RlMouseButton)(int)button);

    /// <inheritdoc/>
    public bool IsKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)(int)key);

    /// <inheritdoc/>
    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)(int)key);

    /// <inheritdoc/>
    public void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }

    /// <inheritdoc/>
    public void SaveScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        if (drawing)
            throw new InvalidOperationException("A screenshot is taken between frames, of the last drawn one.");
        var full = Path.GetFullPath(pngPath);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"Could not write the screenshot \"{full}\".");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window and releases the font atlases and the offscreen target.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        fonts.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        windowOpen = false;
    }

    static RlColor ToRaylib(Color c) =>
        new(Vesta.Color.ToByte(c.R), Vesta.Color.ToByte(c.G), Vesta.Color.ToByte(c.B), Vesta.Color.ToByte(c.A));

    static Rectangle ToRaylib(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);
}
