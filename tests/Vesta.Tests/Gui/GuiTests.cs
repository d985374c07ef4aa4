/*
 * Drives the immediate-mode GUI through the headless backend and checks both what it returns and
 * what it draws. Each test hands its drawing code to a probe component, which runs it in every GUI
 * pass; state such as rectangles, text and scroll positions lives in the test's own variables,
 * which the drawing code reads and writes back. Input is set on the backend and takes effect in
 * the frame stepped next, so the Press, Release and Tap helpers each step frames themselves.
 * Results are read from those variables or from the recorded draw commands, whose order shows
 * which window is on top.
 */
using System.Numerics;
using Vesta.Gui;
using Vesta.Rendering;
using Vesta.Ui;

namespace Vesta.Tests.Gui;

using Gui = Vesta.Gui.Gui;

public class GuiTests : EngineTest
{
    readonly GuiProbe probe;

    /// <summary>
    /// The probe is made in the constructor body, not in a field initializer, because initializers
    /// run before the base constructor has started the engine.
    /// </summary>
    public GuiTests() => probe = new SceneObject("Gui").AddComponent<GuiProbe>();

    /// <summary>
    /// The query is evaluated anew on each use, so it reflects the commands the backend holds at
    /// that moment, not those at the time of an earlier check.
    /// </summary>
    IEnumerable<DrawCommand> Texts => Backend.Frames.Where(c => c.Kind == DrawKind.Text);

    /// <summary>
    /// Leaves the button held down, so a test can move the mouse between Press and Release to make
    /// a drag.
    /// </summary>
    void Press(Vector2 at)
    {
        Backend.MoveMouse(at);
        Backend.PressMouse(MouseButton.Left);
        Frames(1);
    }

    /// <summary>
    /// The move and the release land in the same frame, so a drag still follows the pointer to the
    /// release point.
    /// </summary>
    void Release(Vector2 at)
    {
        Backend.MoveMouse(at);
        Backend.ReleaseMouse(MouseButton.Left);
        Frames(1);
    }

    [Fact]
    public void Dragging_the_handle_moves_the_returned_window_rectangle_and_a_press_elsewhere_does_not()
    {
        var rect = new PixelRect(100, 100, 200, 150);
        // The returned rectangle is fed back in the next pass; without that the window would not
        // stay where it was dragged. The handle is far wider than the window, so in effect it is
        // the top 20 pixels of it.
        probe.Draw = () => rect = Gui.Window(1, rect, _ => Gui.DragHandle(new PixelRect(0, 0, 10000, 20)), "drag me");
        Frames(1);

        Press(new Vector2(150, 110));
        Backend.MoveMouse(new Vector2(170, 115));
        Frames(1);
        // The pointer went from (150, 110) to (170, 115), so the window moves by (20, 5) from
        // (100, 100). The release at (180, 140) makes it (30, 30) in all, measured from the press.
        Assert.Equal(new Vector2(120, 105), rect.Position);
        Release(new Vector2(180, 140));
        Assert.Equal(new PixelRect(130, 130, 200, 150), rect);

        // Below the handle strip: the window stays.
        Press(new Vector2(200, 220));
        Release(new Vector2(260, 300));
        Assert.Equal(new PixelRect(130, 130, 200, 150), rect);
    }

    public static TheoryData<Vector2, Vector2, int> ButtonGestures => new()
    {
        { new(50, 45), new(60, 50), 1 },   // press and release over the button
        { new(50, 45), new(50, 200), 0 },  // released elsewhere
        { new(50, 200), new(50, 45), 0 },  // pressed elsewhere
    };

    [Theory]
    [MemberData(nameof(ButtonGestures))]
    public void A_button_clicks_once_when_pressed_and_released_over_it(Vector2 pressAt, Vector2 releaseAt, int clicks)
    {
        int clicked = 0;
        probe.Draw = () => Gui.Window(1, new PixelRect(10, 10, 300, 300), _ =>
        {
            if (Gui.Button("press", 100, 30))
                clicked++;
        }, "w");
        // The button sits below the title bar and the padding: x 16..116, y 32..62.
        Frames(1);
        Press(pressAt);
        // The press alone does not count; the click is reported on release.
        Assert.Equal(0, clicked);
        Release(releaseAt);
        // The extra frames would expose a click that is reported again in later passes.
        Frames(2);
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_reports_its_tooltip_while_hovered()
    {
        bool value = false;
        string tooltip = "";
        probe.Draw = () =>
        {
            Gui.Window(1, new PixelRect(10, 10, 300, 300), _ =>
                value = Gui.Toggle(value, new LabelContent("合并信息", "隐藏重复信息"), expandWidth: false), "w");
            // Read after the window call, once the toggle has had its chance to set the tooltip in
            // this pass.
            tooltip = Gui.Tooltip;
        };
        // Just inside the content area, which starts at (16, 32) for a window at (10, 10).
        var over = new Vector2(22, 44);
        Frames(1);
        Assert.Equal("", tooltip);
        Press(over);
        Release(over);
        Assert.True(value);
        Assert.Equal("隐藏重复信息", tooltip);
        Press(over);
        Release(over);
        Assert.False(value);
    }

    [Fact]
    public void A_window_drawn_later_takes_the_click_where_it_covers_an_earlier_one()
    {
        int lower = 0, upper = 0;
        probe.Draw = () =>
        {
            Gui.Window(1, new PixelRect(10, 10, 300, 300), _ => { if (Gui.Button("lower", 200, 30)) lower++; }, "lower");
            Gui.Window(2, new PixelRect(10, 10, 300, 300), _ => { if (Gui.Button("upper", 200, 30)) upper++; }, "upper");
        };
        Frames(1);
        // Both windows share one rectangle, so their buttons lie at the same spot and only the
        // stacking order decides which one is hit.
        Press(new Vector2(50, 45));
        Release(new Vector2(50, 45));
        Assert.Equal((0, 1), (lower, upper));
        // Commands are painted in order, so the last of the two texts belongs to the top window.
        // The title and the button share one text, so it doesn't matter which of them is found.
        Assert.Equal("upper", Texts.Last(t => t.Text is "lower" or "upper").Text);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(-1, -2)] // any int is a window id
    public void A_press_on_the_uncovered_part_of_a_window_brings_it_to_the_top(int lowerId, int upperId)
    {
        int lower = 0;
        // The windows are always submitted in the same order, so a change in the painted order can
        // come only from the press. The second covers the first from x = 100 on.
        probe.Draw = () =>
        {
            Gui.Window(lowerId, new PixelRect(0, 0, 300, 300), _ => { if (Gui.Button("lower", 200, 30)) lower++; }, "lower");
            Gui.Window(upperId, new PixelRect(100, 0, 300, 300), _ => Gui.Label("upper"), "upper");
        };
        Frames(1);
        var button = new Vector2(150, 40); // under the upper window
        Press(button);
        Release(button);
        Assert.Equal(0, lower);
        Assert.Equal("upper", Texts.Last(t => t.Text is "lower" or "upper").Text);

        // At x = 50 only the first window is hit. Raising it makes the same button, out of reach
        // before, take the next click.
        Press(new Vector2(50, 150));
        Release(new Vector2(50, 150));
        Assert.Equal("lower", Texts.Last(t => t.Text is "lower" or "upper").Text);
        Press(button);
        Release(button);
        Assert.Equal(1, lower);
    }

    [Fact]
    public void A_window_brought_to_the_front_in_every_pass_stays_on_top_and_takes_the_click()
    {
        int lower = 0, upper = 0;
        probe.Draw = () =>
        {
            Gui.Window(1, new PixelRect(10, 10, 300, 300), _ => { if (Gui.Button("lower", 200, 30)) lower++; }, "lower");
            Gui.Window(2, new PixelRect(10, 10, 300, 300), _ => { if (Gui.Button("upper", 200, 30)) upper++; }, "upper");
            // Called after both windows and in every pass, so the order it sets must hold against
            // both the submission order and a press.
            Gui.BringToFront(1);
            // A window not laid out (yet) has nothing to raise.
            Gui.BringToFront(99);
        };
        Frames(1);
        Assert.Equal("lower", Texts.Last(t => t.Text is "lower" or "upper").Text);

        // Even a press on the other window, which would raise it, leaves the first one on top.
        Press(new Vector2(50, 45));
        Release(new Vector2(50, 45));
        Assert.Equal((1, 0), (lower, upper));
        Assert.Equal("lower", Texts.Last(t => t.Text is "lower" or "upper").Text);
    }

    /// <summary>
    /// The field edits the variable passed by ref and returns true in the pass that sees Enter. A
    /// click gives it the keyboard, a press elsewhere takes it away, and Escape empties it without
    /// giving the keyboard up.
    /// </summary>
    [Fact]
    public void A_text_field_takes_typing_only_while_it_has_the_keyboard_and_reports_enter()
    {
        string text = "";
        int submitted = 0;
        probe.Draw = () => Gui.Window(1, new PixelRect(10, 10, 300, 300), _ =>
        {
            if (Gui.TextField(ref text, "search"))
                submitted++;
            Gui.Label("below");
        }, "w");
        Frames(1);
        Assert.Contains(Texts, t => t.Text == "search");
        var field = new Vector2(60, 40);

        // No click has been made yet, so this text must be dropped, not kept for when the field
        // gets the keyboard.
        Backend.Type("ignored");
        Frames(1);
        Assert.Equal("", text);

        Press(field);
        Release(field);
        Backend.Type("ab✓");
        Frames(1);
        Assert.Equal("ab✓", text);
        // While the field has the keyboard, a caret is drawn as a bar after the text, in the same
        // draw command.
        Assert.Contains(Texts, t => t.Text == "ab✓|");
        Tap(Key.Backspace);
        Assert.Equal("ab", text);
        Tap(Key.Enter);
        Assert.Equal(1, submitted);

        Tap(Key.Escape);
        Assert.Equal("", text);
        // Still accepted after Escape, which shows that the field kept the keyboard.
        Backend.Type("x");
        Frames(1);
        // Inside the window but below the field: this is enough to take the keyboard away, so the
        // "y" that follows is lost.
        Press(new Vector2(60, 200));
        Release(new Vector2(60, 200));
        Backend.Type("y");
        Frames(1);
        Assert.Equal("x", text);
        Assert.Equal(1, submitted);
    }

    [Fact]
    public void A_window_takes_the_pointer_over_it_and_a_focused_text_field_the_keys_from_the_game_beneath()
    {
        // A game button fills the screen; the GUI window with a text field lies over part of it.
        var game = new SceneObject("GameButton").AddComponent<UiButton>();
        game.Rect.Stretch();
        int gameClicks = 0;
        game.Clicked += _ => gameClicks++;
        var keys = new SceneObject("Keys").AddComponent<KeyProbe>();
        string text = "";
        probe.Draw = () => Gui.Window(1, new PixelRect(10, 10, 300, 100), _ => Gui.TextField(ref text), "w");
        Frames(1);

        // A click on the field focuses it and does not reach the button under the window.
        Press(new Vector2(60, 40));
        Release(new Vector2(60, 40));
        Assert.Equal(0, gameClicks);

        // What is typed goes to the field only: the game sees no key.
        Backend.Type("m");
        // Typed characters and key presses are separate inputs on the backend, so both are sent to
        // imitate a real keystroke. The text gains one "m", not two.
        Tap(Key.M);
        Assert.Equal("m", text);
        Assert.DoesNotContain(Key.M, keys.Pressed);

        // A click outside the window is the game's again, and so are the keys.
        Press(new Vector2(500, 400));
        // The GUI window ends at (310, 110), so this point belongs to the game button alone.
        Release(new Vector2(500, 400));
        Tap(Key.M);
        Assert.Equal(1, gameClicks);
        Assert.Contains(Key.M, keys.Pressed);
        Assert.Equal("m", text);
    }

    /// <summary>
    /// Asks Controls, as game code would, so a key held back by the GUI does not reach the list.
    /// </summary>
    sealed class KeyProbe : Behaviour
    {
        public readonly List<Key> Pressed = new();

        protected internal override void OnFrame()
        {
            if (Controls.IsKeyPressed(Key.M))
                Pressed.Add(Key.M);
        }
    }

    [Fact]
    public void Keys_typed_into_a_text_field_are_not_game_input_until_the_field_lets_the_keyboard_go()
    {
        string text = "";
        bool fieldShown = true;
        var heard = new List<bool>();
        // Notes for each frame whether the game could hear P, as an edge or as held, or the Escape
        // edge.
        probe.Frame = () => heard.Add(Controls.IsKeyPressed(Key.P) || Controls.IsKeyDown(Key.P) || Controls.IsKeyPressed(Key.Escape));
        probe.Draw = () => Gui.Window(1, new PixelRect(10, 10, 300, 300), _ =>
        {
            if (fieldShown)
                Gui.TextField(ref text, "search");
        }, "w");
        var field = new Vector2(60, 40);
        var elsewhere = new Vector2(60, 200);
        Frames(1);

        // Sends one keystroke and tells whether the game heard it in either frame. The second
        // frame covers the release, where a key could still leak through.
        bool HeardWhileTyping(string typed, Key key)
        {
            heard.Clear();
            Backend.PressKey(key);
            Backend.Type(typed);
            Frames(1);
            Backend.ReleaseKey(key);
            Frames(1);
            return heard.Contains(true);
        }

        Press(field);
        Release(field);
        Assert.False(HeardWhileTyping("p", Key.P), "P typed into the field reached the game");
        Assert.False(HeardWhileTyping("", Key.Escape), "Escape clearing the field reached the game");
        Assert.Equal("", text);
        // The field still has the keyboard after Escape, so no new click is needed here.
        Assert.False(HeardWhileTyping("p", Key.P));
        Assert.Equal("p", text);

        // A press elsewhere takes the keyboard from the field, and the keys are the game's again.
        Press(elsewhere);
        Release(elsewhere);
        Assert.True(HeardWhileTyping("p", Key.P), "P did not reach the game once the field had let go");
        Assert.Equal("p", text);

        // So they are when the field that had the keyboard is no longer drawn (its window closed).
        Press(field);
        Release(field);
        fieldShown = false;
        // One pass without the field has to run before the key is sent, since that is how the GUI
        // learns that the field is gone.
        Frames(1);
        Assert.True(HeardWhileTyping("p", Key.P), "P did not reach the game once the field was gone");
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that the next tap of the same
    /// key is a new press.
    /// </summary>
    void Tap(Key key)
    {
        Backend.PressKey(key);
        Frames(1);
        Backend.ReleaseKey(key);
        Frames(1);
    }

    [Fact]
    public void A_scroll_view_draws_only_the_labels_inside_it_clipped_to_it_and_keeps_its_position_within_the_content()
    {
        var position = Vector2.Zero;
        PixelRect view = default, window = new(0, 0, 400, 228);
        // The window's result is stored back, so any growth caused by the content would show up in
        // the check on its size below.
        probe.Draw = () => window = Gui.Window(1, window, _ =>
        {
            position = Gui.BeginScrollView(position);
            for (int i = 0; i < 100; i++)
                Gui.Label("line " + i);
            Gui.EndScrollView();
            Gui.Button("below");
        }, "w");
        Frames(2); // the second pass knows the content height and what lies below the view

        var lines = Texts.Where(t => t.Text!.StartsWith("line ", StringComparison.Ordinal)).ToList();
        // The clip on the first line stands for the visible area of the scroll view; all other
        // lines must carry the same one.
        view = lines[0].Clip!.Value;
        Assert.All(lines, t => Assert.Equal(view, t.Clip));
        Assert.Equal("line 0", lines[0].Text);
        Assert.InRange(lines.Count, 5, 12);
        Assert.All(lines, t => Assert.True(t.Rect.Bottom > view.Y && t.Rect.Y < view.Bottom, $"{t.Text} lies outside the view"));
        var below = Assert.Single(Texts, t => t.Text == "below");
        Assert.True(below.Rect.Y >= view.Bottom, "The button below the view was laid out inside it.");
        Assert.True(below.Rect.Bottom <= window.Bottom, "The button below the view fell out of the window.");
        Assert.Equal(new PixelRect(0, 0, 400, 228), window); // the view fills the window; it does not grow it

        Backend.MoveMouse(new Vector2(100, 100));
        Backend.ScrollWheel(-2);
        Frames(1);
        Assert.Equal(2 * 60f, position.Y);
        Assert.Equal("line 5", Texts.First(t => t.Text!.StartsWith("line ", StringComparison.Ordinal)).Text);

        Backend.ScrollWheel(-1000);
        Frames(1);
        // The content is 100 rows of 24 less the gap of 4 after the last, 2396 in all. The
        // position stops where the content's end meets the bottom of the view, however far the
        // wheel is turned.
        Assert.Equal(100 * 24f - 4 - view.Height, position.Y, 1);
        Assert.Contains(Texts, t => t.Text == "line 99");
    }

    [Fact]
    public void Dragging_the_scroll_bar_moves_the_position_in_proportion_to_the_content()
    {
        var position = Vector2.Zero;
        probe.Draw = () => Gui.Window(1, new PixelRect(0, 0, 400, 228), _ =>
        {
            position = Gui.BeginScrollView(position);
            for (int i = 0; i < 100; i++)
                Gui.Label("line " + i);
            Gui.EndScrollView();
        }, "w");
        Frames(2);
        // Relies on paint order: the thumb is the last filled rectangle of the frame and the track
        // the one before it. Drawing anything filled after the scroll view would break this.
        var thumb = Backend.Frames.Where(c => c.Kind == DrawKind.FillRect).Last().Rect;
        var track = Backend.Frames.Where(c => c.Kind == DrawKind.FillRect).SkipLast(1).Last().Rect;
        float range = 100 * 24f - 4 - track.Height;

        var grab = new Vector2(thumb.X + thumb.Width / 2, thumb.Y + 2);
        Press(grab);
        // The thumb can travel the track's height less its own, so half of that must give half the
        // scroll range.
        Backend.MoveMouse(grab + new Vector2(0, (track.Height - thumb.Height) / 2));
        Frames(1);
        Assert.Equal(range / 2, position.Y, 1);
        // Far past the end of the track, so the position must stop at the full range.
        Release(grab + new Vector2(0, 10000));
        Assert.Equal(range, position.Y, 1);
    }

    [Fact]
    public void Content_colour_tints_text_and_rich_text_colours_runs()
    {
        probe.Draw = () => Gui.Window(1, new PixelRect(0, 0, 400, 300), _ =>
        {
            Gui.ContentColor = new Color(1, 0, 0, 1);
            Gui.Label("red line");
            // The colour stays in force for later controls, so it is set back before the rich
            // text, whose untagged run is expected in white.
            Gui.ContentColor = Color.White;
            Gui.Label("<color=#ffff00ff><b>warn</b></color> plain");
        }, "w");
        Frames(1);
        Assert.Equal(new Color(1, 0, 0, 1), Assert.Single(Texts, t => t.Text == "red line").Color);
        var warn = Texts.Where(t => t.Text == "warn").ToList();
        Assert.Equal(2, warn.Count); // bold draws twice, a pixel apart
        Assert.Equal(warn[0].Rect.X + 1, warn[1].Rect.X);
        Assert.All(warn, t => Assert.Equal(new Color(1, 1, 0, 1), t.Color));
        Assert.Equal(Color.White, Assert.Single(Texts, t => t.Text == " plain").Color);
    }

    [Fact]
    public void Controls_outside_a_window_or_outside_the_gui_pass_fail_clearly()
    {
        var outside = Assert.Throws<InvalidOperationException>(() => Gui.Label("x"));
        Assert.Contains("OnGui", outside.Message);

        Exception? failure = null;
        // The exception is caught inside the drawing code, because the engine reports a failing
        // hook through its own event and would not pass it on to the test.
        probe.Draw = () => failure = Record.Exception(() => Gui.Button("x"));
        Frames(1);
        Assert.Contains("Gui.Window", Assert.IsType<InvalidOperationException>(failure).Message);
    }
}
