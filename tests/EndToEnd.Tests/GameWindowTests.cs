/*
 * Runs the app in a real window, brings it to a given screen and checks what is drawn there.
 * Positions come from the live UI objects, and colours come from a PNG the app saves, read back
 * through Screenshot at the same coordinates; the checks therefore rely on UI rectangles and
 * screenshot pixels sharing one scale. Each state is first waited for and then given two more
 * frames before it is measured. Buttons are pressed by calling their click directly, because the
 * session's own pointer works only on the headless surface.
 */
using Raylib_cs;
using Vesta;
using Vesta.Rendering;
using Vesta.Ui;

namespace EndToEnd.Tests;

/// <summary>The game in its window, with the real fonts: what a player reads on its screenshots.</summary>
public class GameWindowTests
{
    [WindowFact]
    public async Task A_message_shows_in_front_of_the_start_screen_on_a_dark_backing()
    {
        using var home = new TestHome();
        await using var game = await GameSession.StartAsync(home, headless: false, gameServer: false);
        // With no game server listening, the game has a connection failure to report, and that is
        // the message under test.
        game.StepUntil(() => GameSession.TextOf("Message").Length > 0, "no message about the missing game server");
        game.Step(2);
        string png = Path.Combine(home.Folder, "message.png");
        game.App.Render.SaveScreenshot(png);

        PixelRect text = GameSession.Find("Message").GetComponent<UiLabel>()!.TextBounds;
        PixelRect panel = GameSession.Find("StartScreen").GetComponent<UiRect>()!.ScreenRect;
        Assert.True(text.X > panel.X && text.Right < panel.Right && text.Y > panel.Y, $"the message at {text} is not over the start screen at {panel}");
        // The row through the middle of the text, on which both brightness samples are taken.
        int row = (int)(text.Y + text.Height / 2);
        using var shot = new Screenshot(png);
        // Beside the text lies its backing, darker than the panel a little further out.
        int backing = shot.Brightness((int)text.X - 6, row);
        // 30 px in from the panel's left edge is past its frame of about 24 px, so the sample hits
        // the panel's plain area.
        int panelBeside = shot.Brightness((int)panel.X + 30, row);
        // The margin of 25 on a scale of 0 to 255 keeps small shading differences from passing as
        // a backing.
        Assert.True(backing < panelBeside - 25, $"backing {backing}, panel {panelBeside}");
        // Counts nearly white, warm pixels inside the text's bounds. Text hidden behind its
        // backing would leave too few of them.
        Assert.True(shot.Count(text, c => c.R > 220 && c.G > 200 && c.B > 150) > 150, "the message's light text is not on top");
    }

    [WindowFact]
    public async Task Every_button_label_fits_inside_its_button_and_every_button_inside_its_panel_in_both_languages()
    {
        // Each language gets its own home and app start, since the language is set through the
        // stored settings. Both are disposed at the end of the pass, before the next app starts.
        foreach (int language in new[] { 0, 1 })
        {
            using var home = new TestHome();
            File.WriteAllText(Path.Combine(home.Folder, "settings.json"), $$"""{"LeafLanguage":{{language}}}""");
            await using var game = await GameSession.StartAsync(home, headless: false, show: "gameover");
            game.StepUntil(() => GameSession.IsShown("GameOverScreen"), "the round did not end");
            game.Step(2);

            AssertButtonsFit("GameOverScreen", language);
            string png = Path.Combine(home.Folder, "gameover.png");
            game.App.Render.SaveScreenshot(png);
            using (var shot = new Screenshot(png))
            {
                // Along the ad button's inner edges, on the label's rows, there is only the button's orange: no ink ran out.
                PixelRect ad = GameSession.ButtonOf("AdButton").Rect.ScreenRect;
                PixelRect label = GameSession.Find("AdButton").FindChild("Text")!.GetComponent<UiLabel>()!.TextBounds;
                // Two columns, 10 px inside the left and the right edge; a label too wide for its
                // button would put dark pixels there.
                foreach (int x in new[] { (int)ad.X + 10, (int)ad.Right - 10 })
                {
                    for (int y = (int)label.Y; y < (int)label.Bottom; y++)
                    {
                        Assert.True(shot.Brightness(x, y) > 140, $"dark ink at ({x}, {y}) beside the ad button's label");
                    }
                }
            }

            // Walks on from the game over screen to the leaderboard and back to the start screen.
            // AssertButtonsFit also requires its screen to be shown, so a press that led nowhere
            // fails there.
            Press("OverBoardButton");
            game.Step(2);
            AssertButtonsFit("LeaderboardScreen", language);
            Press("BackButton");
            Press("MenuButton");
            game.Step(2);
            AssertButtonsFit("StartScreen", language);
        }
    }

    // The window's pointer is the system's: the button is pressed as its click would.
    private static void Press(string button)
    {
        PixelRect rect = GameSession.ButtonOf(button).Rect.ScreenRect;
        GameSession.ButtonOf(button).Click(new PointerEvent(rect.Position + rect.Size / 2, Vesta.Rendering.MouseButton.Left));
    }

    private static void AssertButtonsFit(string screen, int language)
    {
        SceneObject panel = GameSession.Find(screen);
        Assert.True(panel.ActiveInHierarchy, $"{screen} is not shown");
        // The panel art has a frame about 24 px wide that buttons keep off.
        PixelRect inner = Inset(panel.GetComponent<UiRect>()!.ScreenRect, 24);
        // Counted so that a screen on which no buttons are found cannot pass through an empty
        // loop.
        int buttons = 0;
        foreach (SceneObject obj in Descendants(panel))
        {
            // Skips only this object; buttons nested below it still come up, as Descendants lists
            // every level.
            if (obj.GetComponent<UiButton>() is not { } button)
            {
                continue;
            }
            buttons++;
            PixelRect rect = button.Rect.ScreenRect;
            Assert.True(Inside(rect, inner), $"{obj.Name} at {rect} sits on the frame of {screen} (language {language})");
            UiLabel label = obj.FindChild("Text")!.GetComponent<UiLabel>()!;
            Assert.True(Inside(label.TextBounds, rect), $"\"{label.Text}\" at {label.TextBounds} runs out of {obj.Name} at {rect} (language {language})");
            // A label can be drawn smaller to fit, so fitting alone is not enough: below 14 px it
            // fails as too small to read.
            Assert.True(label.DrawnFontSize >= 14, $"\"{label.Text}\" shrank to {label.DrawnFontSize} px (language {language})");
        }
        Assert.True(buttons >= 2, $"no buttons found on {screen}");
    }

    /// <summary>
    /// Goes depth first, each parent before its own children, and leaves out the root itself.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (SceneObject child in root.Children)
        {
            yield return child;
            foreach (SceneObject below in Descendants(child))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// Takes the margin off all four sides, so width and height lose it twice: 400 px wide with a
    /// margin of 24 leaves 352.
    /// </summary>
    private static PixelRect Inset(PixelRect r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    /// <summary>
    /// Allows half a pixel of rounding on each side: against an outer left edge of 100, 99.6 is
    /// inside and 99.4 is not. An inner rectangle without width is refused, so a label with no
    /// measured text does not count as fitting.
    /// </summary>
    private static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.Width > 0 && inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Owns an image that Raylib allocates outside the garbage collector, so every instance has to
    /// be disposed.
    /// </summary>
    private sealed class Screenshot : IDisposable
    {
        private readonly Image image;

        public Screenshot(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            image = Raylib.LoadImage(path);
        }

        /// <summary>
        /// The plain mean of the three channels, rounded down: (200, 140, 60) gives 133. Alpha is
        /// ignored.
        /// </summary>
        public int Brightness(int x, int y)
        {
            Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
            return (c.R + c.G + c.B) / 3;
        }

        /// <summary>
        /// Edges are cut to whole pixels and the far edge is left out: an area from x 10.6 to 20.3
        /// covers columns 10 to 19.
        /// </summary>
        public int Count(PixelRect area, Func<Raylib_cs.Color, bool> match)
        {
            int count = 0;
            for (int y = (int)area.Y; y < (int)area.Bottom; y++)
            {
                for (int x = (int)area.X; x < (int)area.Right; x++)
                {
                    if (match(Raylib.GetImageColor(image, x, y)))
                    {
                        count++;
                    }
                }
            }
            return count;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
