/*
 * Plays the game through GameSession, which starts it headless, clicks buttons by object name and
 * steps frames until a condition holds. The tests read the result from the scene's objects, from
 * static state such as SoundPlayer, Player and AdSdk, from the stored settings file and from the
 * drawn frame. That static state outlives a session, so a test that starts two sessions has to
 * tell a restored value from a leftover one. Waits are bounded by StepUntil, whose text says what
 * did not happen.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BrackenFold;
using Vesta;
using Vesta.Ads;
using Vesta.Audio;
using Vesta.Rendering;
using Vesta.Ui;

namespace EndToEnd.Tests;

/// <summary>The game played headless through its screens, as a player clicks and types.</summary>
public class GameFlowTests
{
    [Fact]
    public async Task Back_on_the_leaderboard_returns_to_the_screen_it_was_opened_from_with_the_ad_offer_kept()
    {
        using var home = new TestHome();
        await using var game = await GameSession.StartAsync(home, show: "gameover");
        game.StepUntil(() => GameSession.IsShown("GameOverScreen"), "the round did not end");

        game.Click("OverBoardButton");
        Assert.True(GameSession.IsShown("LeaderboardScreen"));
        game.Click("BackButton");

        Assert.True(GameSession.IsShown("GameOverScreen"), "Back left the game-over screen");
        // Going to the leaderboard and back must not use up the ad offer, so the button is still
        // enabled with its first text.
        Assert.True(GameSession.ButtonOf("AdButton").Interactable);
        Assert.Equal("看广告续一条命", GameSession.TextOf("AdButton"));

        // The same BackButton is now tried from the start screen. A fixed return target would pass
        // one half of this test and fail the other.
        game.Click("MenuButton");
        game.Click("BoardButton");
        game.Click("BackButton");
        Assert.True(GameSession.IsShown("StartScreen"));
        // The start screen shows no round: neither its lives nor its level.
        Assert.False(LabelShown("Lives"));
        Assert.False(LabelShown("Level"));
    }

    [Fact]
    public async Task A_reward_counts_down_before_play_goes_on_the_basket_stays_put_and_the_used_ad_button_says_so()
    {
        using var home = new TestHome();
        await using var game = await GameSession.StartAsync(home, show: "gameover");
        game.StepUntil(() => GameSession.IsShown("GameOverScreen"), "the round did not end");
        float basketX = BasketX();
        // The plan applies to the next ad load, so it has to be set before the click. The with
        // expression shortens the video to half a second and keeps its other values.
        AdDriver.PlanNextLoad(AdPlan.Video() with { DurationSeconds = 0.5f });

        game.Click("AdButton");
        // The button is disabled while the ad loads, so another click cannot ask for a second one.
        Assert.False(GameSession.ButtonOf("AdButton").Interactable);
        Assert.Equal("正在加载广告…", GameSession.TextOf("AdButton"));
        game.StepUntil(() => AdDriver.ShownVideo?.State == VideoState.Ended, "the ad did not play to its end");
        // The player closes it with the pointer, on the close button at the top right.
        var closeButton = new Vector2(FirstScreenWidth - 75, 44);
        // Move, press and release are separated by steps so that the game sees them in different
        // frames, as it would with a real pointer.
        game.Headless!.MoveMouse(closeButton);
        game.Step();
        game.Headless.PressMouse(MouseButton.Left);
        game.Step();
        game.Headless.ReleaseMouse(MouseButton.Left);
        game.StepUntil(() => LabelShown("Countdown"), "no countdown after the reward");

        Assert.Equal("3", GameSession.TextOf("Countdown"));
        Assert.Equal("生命 1", GameSession.TextOf("Lives"));
        game.StepUntil(() => !LabelShown("Countdown"), "the countdown did not end", seconds: 6);
        game.Step(10);
        // The pointer went to x = 1280 - 75 = 1205 to close the ad, yet the basket must be exactly
        // where it was before, even ten frames after the countdown.
        Assert.Equal(basketX, BasketX());

        // The one life goes with the next missed leaf; the offer is spent for this round.
        game.StepUntil(() => GameSession.IsShown("GameOverScreen"), "the second round did not end", seconds: 40);
        Assert.False(GameSession.ButtonOf("AdButton").Interactable);
        Assert.Equal("本局已看过广告（每局一次）", GameSession.TextOf("AdButton"));
    }

    [Fact]
    public async Task P_pauses_the_round_and_its_timer_and_Escape_resumes_it()
    {
        using var home = new TestHome();
        await using var game = await GameSession.StartAsync(home, show: "game");
        game.StepUntil(() => SceneObject.Find("Leaf") != null, "no leaf fell");
        // Single throws unless exactly one timer carries this name, so the checks below cannot
        // pass on the wrong timer.
        TimerInfo difficulty = GameSession.Find("GameManager").GetComponent<TimerManager>()!.objects.Single(t => t.className == "difficulty");

        game.Press(Key.P);
        Assert.True(GameSession.IsShown("PauseScreen"));
        Assert.True(difficulty.stop);
        // The tick and the leaf's position are recorded after the pause has taken hold. After 80
        // frames both must be equal, not merely close.
        long ticks = difficulty.tick;
        Vector2 leaf = GameSession.Find("Leaf").GetComponent<UiRect>()!.Offset;
        game.Step(80);
        Assert.Equal(leaf, GameSession.Find("Leaf").GetComponent<UiRect>()!.Offset);
        Assert.Equal(ticks, difficulty.tick);

        game.Press(Key.Escape);
        Assert.False(GameSession.IsShown("PauseScreen"));
        Assert.False(difficulty.stop);
        game.Step(5);
        // Movement within five frames shows that the round itself resumed, not just that the pause
        // screen closed.
        Assert.NotEqual(leaf, GameSession.Find("Leaf").GetComponent<UiRect>()!.Offset);
    }

    [Fact]
    public async Task The_language_the_volume_the_mute_and_the_full_screen_are_kept_for_the_next_start()
    {
        using var home = new TestHome();
        // The inner block disposes the first session before the second starts on the same home, so
        // the stored settings carry the choices over.
        await using (var first = await GameSession.StartAsync(home))
        {
            first.Click("LanguageButton");
            first.Click("StartScreenQuieter");
            first.Click("StartScreenQuieter");
            first.Click("StartScreenMute");
            first.Press(Key.F11);
            Assert.Equal("Start", GameSession.TextOf("StartButton"));
            Assert.Equal(0f, SoundPlayer.MasterVolume);
            Assert.True(Player.Fullscreen);
        }
        // AdSdk.Language is still English from the first session. Setting it back to Chinese means
        // the English seen below was restored by the second start.
        ResetAdLanguage();

        await using (var second = await GameSession.StartAsync(home))
        {
            Assert.Equal("Start", GameSession.TextOf("StartButton"));
            Assert.Equal(AdLanguage.English, AdSdk.Language);
            Assert.Equal("Muted", GameSession.TextOf("StartScreenVolume"));
            Assert.Equal("Sound on", GameSession.TextOf("StartScreenMute"));
            Assert.Equal(0f, SoundPlayer.MasterVolume);
            Assert.True(Player.Fullscreen);

            second.Click("StartScreenMute");
            // Muting puts the master volume at 0 but keeps the chosen level, so unmuting brings
            // back the 60% set in the first session.
            Assert.Equal("Volume 60%", GameSession.TextOf("StartScreenVolume"));
            Assert.Equal(0.6f, SoundPlayer.MasterVolume, 3);
            // The next button's click is heard at its own volume times the player's.
            second.Click("StartScreenLouder");
            // The click sounds at 0.8 * 0.6 = 0.48, using the level before this press raises it to
            // 70%; afterwards it would have been 0.56.
            Assert.Equal(0.8f * 0.6f, SoundPlayer.LastVolume, 3);
            Assert.Equal("Volume 70%", GameSession.TextOf("StartScreenVolume"));
            second.Press(Key.Enter, held: Key.LeftAlt);
            Assert.False(Player.Fullscreen);
        }

        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(home.Folder, "settings.json")))!.AsObject();
        // The file holds the second session's final choices: English as 1, volume 70, not muted
        // and not full screen. The volume is stored as a whole percentage, not as the 0 to 1
        // factor the sound player uses.
        Assert.Equal((1, 70, 0, 0), ((int)stored["LeafLanguage"]!, (int)stored["LeafVolume"]!, (int)stored["LeafMuted"]!, (int)stored["Fullscreen"]!));
    }

    [Fact]
    public async Task A_message_is_drawn_after_the_panels_on_a_backing_in_the_players_language()
    {
        using var home = new TestHome();
        await using var game = await GameSession.StartAsync(home, gameServer: false);
        game.StepUntil(() => GameSession.TextOf("Message").Length > 0, "no message about the missing game server");
        // The watch starts once the message has been seen, so the three seconds checked below are
        // a lower bound on how long it stays.
        var shown = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal("无法连接游戏服务器，现在是离线游戏", GameSession.TextOf("Message"));
        game.Step();
        var frame = game.Headless!.Frames;
        // Later commands are drawn over earlier ones, so the last match of each kind decides what
        // lies in front. The panel is recognised as a texture with exactly the start screen's
        // rectangle.
        int panel = LastIndex(frame, c => c.Kind == DrawKind.Texture && c.Rect == GameSession.Find("StartScreen").GetComponent<UiRect>()!.ScreenRect);
        int text = LastIndex(frame, c => c.Kind == DrawKind.Text && c.Text == GameSession.TextOf("Message"));
        Assert.True(panel >= 0 && text > panel, $"the message is not drawn in front of the start screen: panel at {panel}, message at {text}");
        // Looks through the commands drawn before the message for a filled rectangle that contains
        // the text's position, which is the backing behind it.
        Assert.Contains(frame.Take(text), c => c.Kind == DrawKind.FillRect && c.Rect.Contains(frame[text].Rect.Position));
        // It stays long enough to be read: three seconds on, it is still there.
        while (shown.Elapsed.TotalSeconds < 3)
        {
            game.Step();
        }
        Assert.Equal("无法连接游戏服务器，现在是离线游戏", GameSession.TextOf("Message"));
    }

    /// <summary>
    /// The ad's close button is located from the right edge, so this has to equal the width of the
    /// session's window.
    /// </summary>
    private const int FirstScreenWidth = 1280;

    /// <summary>
    /// An object can be shown while its label is switched off, so both are checked. The label is
    /// looked up only after IsShown has succeeded.
    /// </summary>
    private static bool LabelShown(string name) => GameSession.IsShown(name) && GameSession.Find(name).GetComponent<UiLabel>()!.Enabled;

    private static float BasketX() => GameSession.Find("Basket").GetComponent<UiRect>()!.Offset.X;

    /// <summary>
    /// Searches from the end and returns -1 when nothing matches. The caller's check that panel
    /// &gt;= 0 and text &gt; panel therefore fails if either command is missing.
    /// </summary>
    private static int LastIndex(IReadOnlyList<DrawCommand> frame, Func<DrawCommand, bool> match)
    {
        for (int i = frame.Count - 1; i >= 0; i--)
        {
            if (match(frame[i]))
            {
                return i;
            }
        }
        return -1;
    }

    // The ad SDK is process-wide: a session ends without resetting it, as the app's end never needs to.
    private static void ResetAdLanguage() => AdSdk.Language = AdLanguage.Chinese;
}
