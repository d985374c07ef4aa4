/*
 * Checks where UI rectangles, images and labels are drawn and which button a mouse click reaches.
 * The headless back end stands for an 800 x 600 screen: it records draw commands in Backend.Frames
 * and takes simulated mouse input. LoadingScreen builds the tree shared by the drawing tests, and
 * Click sends a press and a release. Input and property changes show their effect only after
 * Frames has run.
 */
using System.Numerics;
using Vesta.Rendering;
using Vesta.Ui;

namespace Vesta.Tests;

public class UiTests : EngineTest
{
    static readonly Color Green = new(0.2f, 0.8f, 0.3f);

    (UiImage Fill, UiLabel Title) LoadingScreen()
    {
        var view = new SceneObject("LoadingView");
        view.AddComponent<UiRect>().Stretch();
        var bar = new SceneObject("ProcessBar", view);
        var barRect = bar.AddComponent<UiRect>();
        // Y grows downwards, so anchor (0.5, 1) is the middle of the bottom edge, (400, 600). The
        // offset moves the bar's centre to (400, 500), and its 600 x 20 size puts its corner at
        // (100, 490).
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 1f);
        barRect.Size = new Vector2(600, 20);
        barRect.Offset = new Vector2(0, -100);
        bar.AddComponent<UiImage>().Color = new Color(0.2f, 0.2f, 0.2f);
        var process = new SceneObject("Process", bar);
        // Stretched over the bar, so the fill's full width is the bar's 600 px.
        process.AddComponent<UiRect>().Stretch();
        var fill = process.AddComponent<UiImage>();
        fill.Color = Green;
        var text = new SceneObject("Text", view);
        var textRect = text.AddComponent<UiRect>();
        // With no anchors or offset set, the rectangle stays centred on its parent.
        textRect.Size = new Vector2(400, 60);
        var title = text.AddComponent<UiLabel>();
        title.Alignment = TextAlignment.MiddleCenter;
        title.FontSize = 20;
        return (fill, title);
    }

    [Fact]
    public void An_image_fill_and_a_label_text_are_recorded_where_the_anchors_put_them()
    {
        var (fill, title) = LoadingScreen();
        fill.FillAmount = 0.25f;
        title.Text = "正在更新 Updating\n3/4";
        Frames(1);

        // Commands come in drawing order, the parent's background before the child's fill. A
        // quarter of 600 px gives the fill's width of 150.
        var rects = Backend.Frames.Where(c => c.Kind == DrawKind.FillRect).ToList();
        Assert.Equal(2, rects.Count);
        Assert.Equal(new PixelRect(100, 490, 600, 20), rects[0].Rect);
        Assert.Equal(new PixelRect(100, 490, 150, 20), rects[1].Rect);
        Assert.Equal(Green, rects[1].Color);

        var texts = Backend.Frames.Where(c => c.Kind == DrawKind.Text).ToList();
        // The label is split at the line break, and each line becomes its own text command.
        Assert.Equal(["正在更新 Updating", "3/4"], texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(20f, t.FontSize));
        // Centred in the 400 x 60 rectangle in the middle of the 800 x 600 screen.
        var block = texts[1].Rect.Bottom - texts[0].Rect.Y;
        Assert.Equal(300f, texts[0].Rect.Y + block / 2, 1);
        Assert.Equal(400f, texts[0].Rect.X + texts[0].Rect.Width / 2, 1);
    }

    /// <summary>
    /// Values outside the range go to the nearest end, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 300f)]
    [InlineData(1.7f, 600f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_to_0_through_1(float set, float drawnWidth)
    {
        var (fill, _) = LoadingScreen();
        fill.FillAmount = set;
        Frames(1);
        Assert.InRange(fill.FillAmount, 0f, 1f);
        var drawn = Backend.Frames.Where(c => c.Kind == DrawKind.FillRect && c.Color == Green).Select(c => c.Rect.Width);
        // An empty fill must record no command at all, not one of zero width. The green filter
        // above keeps the bar's grey background out of the result.
        Assert.Equal(drawnWidth == 0f ? [] : new[] { drawnWidth }, drawn);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_draw_nothing()
    {
        var (fill, title) = LoadingScreen();
        // The label needs text, or it would draw nothing anyway and prove nothing about being
        // inactive.
        title.Text = "hidden";
        title.SceneObject.SetActive(false);
        fill.Enabled = false;
        Frames(1);
        // The one command left is the bar's background.
        Assert.Single(Backend.Frames);
    }

    [Fact]
    public void A_textured_image_fills_from_the_left_of_its_texture()
    {
        var (fill, _) = LoadingScreen();
        // A 2 x 2 texture takes 16 bytes at four per pixel. Half a fill must take the left 1 x 2
        // texels and draw them 300 px wide, cropping the picture instead of squeezing it.
        fill.Texture = Backend.CreateTexture(2, 2, new byte[16]);
        fill.FillAmount = 0.5f;
        Frames(1);
        var drawn = Assert.Single(Backend.Frames, c => c.Kind == DrawKind.Texture);
        Assert.Equal(new PixelRect(0, 0, 1, 2), drawn.Source);
        Assert.Equal(300f, drawn.Rect.Width);
    }

    [Fact]
    public void A_press_and_release_inside_the_topmost_button_clicks_it()
    {
        var under = new SceneObject("Under").AddComponent<UiButton>();
        under.Rect.Size = new Vector2(200, 200);
        // Both buttons are centred at (400, 300), and the one created later lies on top. It covers
        // x 375 to 425, so a click at x 330 reaches only the larger one, which spans 300 to 500.
        var over = new SceneObject("Over").AddComponent<UiButton>();
        over.Rect.Size = new Vector2(50, 50);
        var clicks = new List<(string, PointerEvent)>();
        under.Clicked += e => clicks.Add(("under", e));
        over.Clicked += e => clicks.Add(("over", e));

        Click(new Vector2(400, 300), MouseButton.Left);
        Click(new Vector2(330, 300), MouseButton.Right);
        Backend.MoveMouse(new Vector2(400, 300));
        Backend.PressMouse(MouseButton.Left);
        Frames(1);
        // The pointer leaves the button before the release, so this third press must add no click.
        Backend.MoveMouse(new Vector2(10, 10));
        Backend.ReleaseMouse(MouseButton.Left);
        Frames(1);

        Assert.Equal(
            [("over", new PointerEvent(new Vector2(400, 300), MouseButton.Left)), ("under", new PointerEvent(new Vector2(330, 300), MouseButton.Right))],
            clicks);
    }

    [Fact]
    public void A_click_on_a_GUI_window_does_not_click_the_button_under_it()
    {
        var button = new SceneObject("Under").AddComponent<UiButton>();
        // The button covers y 200 to 400 and the window y 180 to 300. A click at y 250 hits both,
        // one at y 350 only the button.
        button.Rect.Size = new Vector2(200, 200);
        int clicks = 0;
        button.Clicked += _ => clicks++;
        // A window (a console, say) over the upper half of the button.
        new SceneObject("Gui").AddComponent<Gui.GuiProbe>().Draw = () =>
            Vesta.Gui.Gui.Window(1, new PixelRect(280, 180, 240, 120), _ => Vesta.Gui.Gui.Label("over the button"), "window");
        // The window is drawn once before the press arrives.
        Frames(1);

        Click(new Vector2(400, 250), MouseButton.Left);
        Assert.Equal(0, clicks);

        Click(new Vector2(400, 350), MouseButton.Left);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Press and release fall in separate frames, so that the engine sees the button held down in
    /// one frame and up in the next.
    /// </summary>
    void Click(Vector2 at, MouseButton button)
    {
        Backend.MoveMouse(at);
        Backend.PressMouse(button);
        Frames(1);
        Backend.ReleaseMouse(button);
        Frames(1);
    }

    [Fact]
    public void The_headless_back_end_refuses_screenshots_clearly()
    {
        var e = Assert.Throws<NotSupportedException>(() => Backend.SaveScreenshot("x.png"));
        // The message has to point to Frames, the recorded commands that can be read instead of
        // pixels.
        Assert.Contains("Frames", e.Message);
    }
}
