/*
 * Checks real drawing, window scaling and text measurement through raylib in an actual window. The
 * class starts the engine itself with a RaylibBackend and a real clock, and Dispose shuts it down
 * after each test. Scenes are built first, then Engine.Run or Engine.Step draws frames, and only
 * then are pixels read. They come from a saved screenshot or, for the resized window, from the X
 * display through ScreenCapture. The helpers build labels, keep screenshots and count bright
 * pixels.
 */
using System.Numerics;
using Raylib_cs;
using Vesta.Rendering;
using Vesta.Ui;

namespace Vesta.Tests;

public sealed class WindowTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose()
    {
        // The engine is shut down before the folder is disposed of.
        Engine.Shutdown();
        folder.Dispose();
    }

    [WindowFact]
    public void The_window_draws_a_filled_bar_and_Chinese_and_Latin_text_into_its_screenshot()
    {
        var window = new RaylibBackend(480, 320, "Vesta window test");
        Engine.Start(window, new RealClock());
        Engine.ClearColor = Vesta.Color.FromBytes(26, 26, 77);

        var bar = new SceneObject("ProcessBar");
        var barRect = bar.AddComponent<UiRect>();
        barRect.Size = new Vector2(400, 30);
        barRect.Offset = new Vector2(0, 80);
        bar.AddComponent<UiImage>().Color = Vesta.Color.FromBytes(77, 77, 77);
        var process = new SceneObject("Process", bar);
        process.AddComponent<UiRect>().Stretch();
        var fill = process.AddComponent<UiImage>();
        fill.Color = new Vesta.Color(0f, 1f, 0f);
        fill.FillAmount = 0.5f;

        var mixed = Label("Mixed", "正在加载资源 Loading", new Vector2(0, -60));
        var latin = Label("Latin", "50% (3/6)", new Vector2(0, 0));
        new SceneObject("Gui").AddComponent<ClippedCorner>();
        // Counted at size 32, the font size that Label sets, before any frame has drawn the new
        // text.
        int glyphsBefore = window.AtlasGlyphCount(32);

        Engine.Run(3);
        string png = folder.File("frame.png");
        window.SaveScreenshot(png);
        Keep(png, "first");

        // The mixed line has six different Chinese characters, so the atlas must grow by at least
        // six.
        Assert.True(window.AtlasGlyphCount(32) >= glyphsBefore + 6, "The atlas did not take the Chinese codepoints.");
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(480, image.Width);
            Assert.Equal(320, image.Height);
            // The bar spans x 40..440 at y 225..255; the fill covers its left half.
            Assert.Equal(new Raylib_cs.Color(0, 255, 0, 255), Raylib.GetImageColor(image, 100, 240));
            Assert.Equal(new Raylib_cs.Color(77, 77, 77, 255), Raylib.GetImageColor(image, 380, 240));
            Assert.Equal(new Raylib_cs.Color(26, 26, 77, 255), Raylib.GetImageColor(image, 100, 5));
            // The GUI pass fills a large square clipped to the 30 x 20 corner at the top left.
            Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), Raylib.GetImageColor(image, 5, 5));
            Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), Raylib.GetImageColor(image, 29, 19));
            // Just past the clip's edges at x 30 and y 20 the clear colour must show again. The
            // point near the bottom left would turn red if the clip's y were counted from the
            // bottom.
            Assert.Equal(new Raylib_cs.Color(26, 26, 77, 255), Raylib.GetImageColor(image, 31, 5));
            Assert.Equal(new Raylib_cs.Color(26, 26, 77, 255), Raylib.GetImageColor(image, 5, 21));
            Assert.Equal(new Raylib_cs.Color(26, 26, 77, 255), Raylib.GetImageColor(image, 5, 315));
            var mixedRect = mixed.Rect.ScreenRect;
            // The label's rectangle spans x 40 to 440; each half is searched for ink on its own,
            // so missing glyphs in one script cannot be hidden by the other end of the line.
            var chineseHalf = mixedRect with { Width = mixedRect.Width / 2 };
            var latinHalf = mixedRect with { X = mixedRect.X + mixedRect.Width / 2, Width = mixedRect.Width / 2 };
            Assert.True(InkIn(image, chineseHalf) > 200, "The Chinese part of the mixed line left no ink.");
            Assert.True(InkIn(image, latinHalf) > 200, "The Latin part of the mixed line left no ink.");
            Assert.True(InkIn(image, latin.Rect.ScreenRect) > 100, "The Latin line left no ink.");
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }

        // New codepoints in a later frame grow the atlas; the replaced one is released safely.
        int glyphsFirst = window.AtlasGlyphCount(32);
        mixed.Text = "更新完成 Done";
        Engine.Run(2);
        window.SaveScreenshot(png);
        Keep(png, "later");
        // Exactly four: the new Chinese characters. The letters of "Done" must already be in the
        // atlas, including the D that no earlier text used.
        Assert.Equal(glyphsFirst + 4, window.AtlasGlyphCount(32));
        var later = Raylib.LoadImage(png);
        try
        {
            var rect = mixed.Rect.ScreenRect;
            Assert.True(InkIn(later, rect with { Width = rect.Width / 2 }) > 200, "The new Chinese text left no ink.");
        }
        finally
        {
            Raylib.UnloadImage(later);
        }
    }

    [WindowFact]
    public void A_resized_window_shows_the_whole_frame_scaled_between_bars_and_maps_the_pointer_back_into_the_frame()
    {
        var window = new RaylibBackend(320, 180, "Vesta letterbox test");
        Engine.Start(window, new RealClock());
        // In hex this is 0xC82828, the value the screen samples are compared with.
        Engine.ClearColor = Vesta.Color.FromBytes(200, 40, 40);
        var corner = new SceneObject("Corner").AddComponent<UiImage>();
        corner.Color = new Vesta.Color(0f, 1f, 0f);
        // Zero anchors and pivot put the square's own corner at the frame's top left. Doubled and
        // moved below the 60 px bar, it covers x 0 to 64 and y 60 to 96 of the window, so (60, 90)
        // is green and (70, 100) is not.
        corner.Rect.AnchorMin = corner.Rect.AnchorMax = Vector2.Zero;
        corner.Rect.Pivot = Vector2.Zero;
        corner.Rect.Size = new Vector2(32, 18);

        // Moved to the screen's corner before it grows, because the captured rectangle must lie on
        // the screen.
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetWindowSize(640, 480);
        // The window system applies the new size some time after the call, so frames are stepped
        // until raylib reports it. The limit of 120 ends the wait if it never comes, and the
        // assertions below then fail.
        for (int i = 0; i < 120 && Raylib.GetScreenHeight() != 480; i++)
            Engine.Step();
        // The GL surface takes the window's new size a few frames after raylib reports it.
        for (int i = 0; i < 10; i++)
            Engine.Step();

        // Twice the size, 60 px bars above and below; the frame's top-left corner stays top-left.
        var at = Raylib.GetWindowPosition();
        var screen = ScreenCapture.Take((int)at.X, (int)at.Y, 640, 480);
        // The width allows a scale of 640 / 320 = 2, so the frame is 360 px high and (480 - 360) /
        // 2 = 60 px remain on each side. Rows 30 and 450 fall in those bars.
        Assert.Equal(0x000000, screen[320, 30]);
        Assert.Equal(0x000000, screen[320, 450]);
        Assert.Equal(0xC82828, screen[320, 240]);
        Assert.Equal(0xC82828, screen[639, 62]);
        Assert.Equal(0x00FF00, screen[60, 90]);
        Assert.Equal(0xC82828, screen[70, 100]);
        // The frame's last row is its own, not its first row bleeding round through the scaling.
        Assert.Equal(0xC82828, screen[30, 419]);
        // The back end goes on reporting the size it was created with, so layout does not depend
        // on the real window.
        Assert.Equal((320, 180), (window.Width, window.Height));
        Raylib.SetMousePosition(320, 240);
        // The bar is taken off before dividing by the scale: (320 / 2, (240 - 60) / 2) = (160,
        // 90). Likewise (10, 70) becomes (5, 5).
        Assert.Equal(new Vector2(160, 90), window.MousePosition);
        Raylib.SetMousePosition(10, 70);
        Assert.Equal(new Vector2(5, 5), window.MousePosition);

        // The full screen fills the monitor with the frame scaled up again; leaving it restores the window.
        window.Fullscreen = true;
        // Any width other than 640 ends the wait, since the monitor's size is not known
        // beforehand.
        for (int i = 0; i < 120 && Raylib.GetScreenWidth() == 640; i++)
            Engine.Step();
        Assert.True(window.Fullscreen);
        int monitor = Raylib.GetCurrentMonitor();
        Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        window.Fullscreen = false;
        for (int i = 0; i < 120 && Raylib.GetScreenWidth() != 640; i++)
            Engine.Step();
        Assert.False(window.Fullscreen);
        // Leaving full screen must bring back the resized 640 x 480, not the 320 x 180 the window
        // was created with.
        Assert.Equal((640, 480), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    [WindowFact]
    public void Chinese_glyphs_are_as_large_as_the_Latin_face_makes_them_and_an_ideographic_space_takes_a_full_width()
    {
        var window = new RaylibBackend(320, 180, "Vesta text metrics test");
        Engine.Start(window, new RealClock());

        // One Latin em: the width the Latin face's em square has at this size.
        float em = new TrueTypeFace(FontAtlasCache.ShippedFonts[0]).EmPerPixelSize * 40;
        float ideograph = window.MeasureText("中", 40).X;
        // A one-pixel tolerance allows for rounding of the glyph's advance.
        Assert.InRange(ideograph, em - 1, em + 1);
        // The middle character is an ideographic space, so the string must measure as three full
        // widths.
        Assert.InRange(window.MeasureText("分　最", 40).X, ideograph * 3 - 2, ideograph * 3 + 2);
        // Subtracting the width of "AB" leaves the width of the space alone, here set between
        // Latin letters.
        Assert.InRange(window.MeasureText("A　B", 40).X - window.MeasureText("AB", 40).X, ideograph - 2, ideograph + 2);
    }

    /// <summary>
    /// Nested clips must intersect: 30 x 200 and 200 x 20 leave 30 x 20. If the inner clip replaced
    /// the outer one, the red square would reach x 100. Each push has its pop, so the clip does not
    /// carry over to later drawing.
    /// </summary>
    sealed class ClippedCorner : Behaviour
    {
        protected internal override void OnGui()
        {
            var backend = Engine.Backend;
            backend.PushClip(new PixelRect(0, 0, 30, 200));
            backend.PushClip(new PixelRect(0, 0, 200, 20));
            backend.FillRect(new PixelRect(0, 0, 100, 100), new Vesta.Color(1, 0, 0));
            backend.PopClip();
            backend.PopClip();
        }
    }

    /// <summary>
    /// Builds a centred line of text in a 400 x 50 rectangle, placed by its offset from the middle
    /// of the screen. The font size must stay equal to the one passed to AtlasGlyphCount.
    /// </summary>
    static UiLabel Label(string name, string text, Vector2 offset)
    {
        var o = new SceneObject(name);
        var label = o.AddComponent<UiLabel>();
        label.Rect.Size = new Vector2(400, 50);
        label.Rect.Offset = offset;
        label.Text = text;
        label.FontSize = 32;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    /// <summary>Copies a screenshot into the folder named by VESTA_KEEP_SCREENSHOTS, to look at it yourself.</summary>
    static void Keep(string png, string name)
    {
        // Does nothing when the variable is unset or empty. The named folder must exist, as
        // File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("VESTA_KEEP_SCREENSHOTS") is { Length: > 0 } folder)
            File.Copy(png, Path.Combine(folder, $"window-{name}.png"), overwrite: true);
    }

    /// <summary>
    /// Counts pixels whose red is above 180 as text. The clear colour (26), the bar (77) and the
    /// fill (0) stay below that. The red GUI corner would count, but it lies outside the label
    /// rectangles searched.
    /// </summary>
    static int InkIn(Image image, PixelRect rect)
    {
        int ink = 0;
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
            for (int x = (int)rect.X; x < (int)rect.Right; x++)
                if (Raylib.GetImageColor(image, x, y).R > 180)
                    ink++;
        return ink;
    }
}
