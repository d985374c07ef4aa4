/*
 * Checks which calls a RewardAdAgent makes to its reward handler as a video is loaded, watched,
 * skipped, clicked or closed. An AdSession supplies the agent and records the calls, AdDriver
 * plans loads and plays the viewer, and frames advance the video. SDK events arise on a UI thread,
 * so tests call Settle to let them reach the main thread before asserting. One theory bypasses the
 * SDK and feeds the interaction listener directly.
 */
using Vesta;
using Vesta.Ads;
using Vesta.Rendering;

namespace BrackenFold.Services.Tests.Ads;

public class RewardAdAgentTests
{
    private const string Granted = "";

    /// <summary>What the viewer does with the shown video.</summary>
    public enum Viewer
    {
        SkipThenClose,
        WatchThenClose,
        /// <summary>
        /// Has no branch in the test's switch: the test goes straight on to the close.
        /// </summary>
        CloseAtOnce,
        FailDownloadThenClose,
    }

    /// <summary>
    /// Columns are the ad plan, the viewer's behaviour and the handler calls expected in order.
    /// Skipping earns the reward even with an unverified video, while watching to the end depends
    /// on the verification. A failure along the way is heard at once and again at the close, which
    /// is why those rows hold two calls.
    /// </summary>
    public static TheoryData<string, Viewer, (bool, string)[]> Sessions => new()
    {
        { "verifying video", Viewer.SkipThenClose, [(true, Granted)] },
        { "unverified video", Viewer.SkipThenClose, [(true, Granted)] },
        { "verifying video", Viewer.WatchThenClose, [(true, Granted)] },
        { "unverified video", Viewer.WatchThenClose, [(false, AdSession.VerificationFailed), (false, AdSession.CloseWithoutReward)] },
        { "verifying video", Viewer.CloseAtOnce, [(false, AdSession.CloseWithoutReward)] },
        { "failing video", Viewer.WatchThenClose, [(false, AdSession.VideoFailed), (false, AdSession.CloseWithoutReward)] },
        { "failing download", Viewer.FailDownloadThenClose, [(false, AdSession.DownloadFailed), (false, AdSession.CloseWithoutReward)] },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_handler_hears_the_reward_rule_on_the_main_thread_and_the_video_is_gone_after_the_close(string plan, Viewer viewer, (bool, string)[] expected)
    {
        using var session = new AdSession();
        var adPlan = plan switch
        {
            "unverified video" => AdPlan.UnverifiedVideo(),
            "failing video" => AdPlan.FailingVideo(),
            "failing download" => AdPlan.FailingDownload(),
            _ => AdPlan.Video(),
        };
        // An 8 second video that may be skipped after 3; the frame counts in the switch below are
        // chosen to pass these marks.
        var video = session.LoadAndShow(adPlan with { DurationSeconds = 8, SkipAfterSeconds = 3 });

        switch (viewer)
        {
            case Viewer.SkipThenClose:
                // The video has only just begun, so the driver must refuse the skip until the 3
                // seconds have gone by.
                Assert.Throws<InvalidOperationException>(AdDriver.Skip);
                session.Frames(12);
                AdDriver.Skip();
                break;
            case Viewer.WatchThenClose:
                // Enough frames for the whole 8 seconds; the state check proves that the end was
                // reached and not merely approached.
                session.Frames(40);
                Assert.Equal(VideoState.Ended, video.State);
                break;
            case Viewer.FailDownloadThenClose:
                AdDriver.ClickDownload();
                session.Frames(8);
                Assert.Equal(DownloadState.Failed, video.DownloadState);
                break;
        }
        // Settling before the close shows that no outcome, whether skip, end or failure, makes the
        // agent drop its video; only after the close is it gone.
        session.Settle();
        Assert.Same(video, session.Agent.rewardAd);
        AdDriver.Close();
        session.Settle();

        Assert.Equal(expected, session.Calls);
        Assert.Null(session.Agent.rewardAd);
        Assert.Null(AdDriver.ShownVideo);
    }

    [Fact]
    public void In_the_windows_editor_the_reward_is_granted_at_once_without_the_sdk()
    {
        using var session = new AdSession(initialise: false);
        var folder = Path.GetTempPath();
        Player.Configure(PlayerKind.WindowsEditor, folder, folder, folder);
        try
        {
            // Plans a failure as a tripwire: if the agent turned to the SDK, the handler would
            // hear this message instead of a reward.
            AdDriver.NextLoadFails(1, "the SDK was asked");
            session.Agent.Load();

            Assert.Equal([(true, Granted)], session.Calls);
            // Further frames give a late second call the chance to show itself.
            session.Frames(4);
            Assert.Equal([(true, Granted)], session.Calls);
            Assert.Null(AdDriver.ShownVideo);
        }
        finally
        {
            // The player kind is static state shared between tests, so it is put back even when an
            // assertion fails.
            Player.Configure(PlayerKind.Other, folder, folder, folder);
        }
    }

    /// <summary>
    /// Covers an error from an initialised SDK and a load made without Init. In both the handler
    /// hears the message but not the code.
    /// </summary>
    [Theory]
    [InlineData(true, 40020, "广告位不存在")]
    [InlineData(false, AdLoader.NotInitialisedError, "the ad SDK is not initialised")]
    public void A_load_error_reaches_the_handler_with_the_sdks_message_and_nothing_shows(bool initialise, int code, string message)
    {
        using var session = new AdSession(initialise);
        AdDriver.NextLoadFails(code, message);

        session.Agent.Load();
        session.FramesUntil(() => session.Calls.Count > 0);
        // Runs on after the first call, so that a repeated report or a video appearing late would
        // be caught.
        session.Frames(4);

        Assert.Equal([(false, message)], session.Calls);
        Assert.Null(session.Agent.rewardAd);
        Assert.Null(AdDriver.ShownVideo);
    }

    [Fact]
    public void A_second_load_drops_the_earlier_video_and_closing_that_one_keeps_the_new_video_and_its_reward()
    {
        using var session = new AdSession();
        var first = session.LoadAndShow(AdPlan.Video());

        // The plan is consumed by the next load and so must be set again; a 2 second video keeps
        // the wait below short.
        AdDriver.PlanNextLoad(AdPlan.Video() with { LoadLatencySeconds = 0, DurationSeconds = 2 });
        session.Agent.Load();
        // The agent lets go of the earlier video as soon as the second load starts, before the new
        // one has arrived.
        Assert.Null(session.Agent.rewardAd);
        session.FramesUntil(() => session.Agent.rewardAd != null);
        var second = session.Agent.rewardAd!;
        Assert.NotSame(first, second);
        Assert.Same(second, AdDriver.ShownVideo);

        // The first video is closed through its own object, because the driver is now showing the
        // second.
        first.Close();
        session.Settle();
        // Closing the dropped video still tells the handler that nothing was earned, yet must not
        // clear the agent's newer video.
        Assert.Equal([(false, AdSession.CloseWithoutReward)], session.Calls);
        Assert.Same(second, session.Agent.rewardAd);

        // Carries the second video past its 2 seconds so that its reward is earned before the
        // close.
        session.Frames(10);
        session.Settle();
        AdDriver.Close();
        session.Settle();
        // The reward of the second video arrives with its close, as a separate call after the
        // refusal for the first.
        Assert.Equal([(false, AdSession.CloseWithoutReward), (true, Granted)], session.Calls);
        Assert.Null(session.Agent.rewardAd);
    }

    [Fact]
    public void A_load_asks_for_the_agents_slot_and_user_in_portrait_full_screen_with_deep_links()
    {
        using var session = new AdSession();

        session.Agent.Load();
        session.FramesUntil(() => session.Agent.rewardAd != null);

        // Compares the entire requested slot, so a change to any value the agent passes on shows
        // up here.
        Assert.Equal(new AdSlot("945000001", true, 1080, 1920, "player-17", "media_extra", AdOrientation.Vertical), AdDriver.LastRequestedSlot);
    }

    /// <summary>
    /// Each row gives the event, whose video the agent holds at that moment, and the call expected
    /// after the close. Only "this", where the listener's own video is the agent's current one,
    /// earns the reward.
    /// </summary>
    public static TheoryData<string, string, (bool, string)> GuardedEvents => new()
    {
        { "verified", "this", (true, Granted) },
        { "skipped", "this", (true, Granted) },
        { "verified", "a newer one", (false, AdSession.CloseWithoutReward) },
        { "skipped", "a newer one", (false, AdSession.CloseWithoutReward) },
        { "verified", "none", (false, AdSession.CloseWithoutReward) },
        { "skipped", "none", (false, AdSession.CloseWithoutReward) },
    };

    [Theory]
    [MemberData(nameof(GuardedEvents))]
    public void A_verification_or_skip_earns_the_reward_only_while_its_video_is_the_agents_current_one(string happened, string agentsVideo, (bool, string) expected)
    {
        using var session = new AdSession();
        var video = new RewardedVideo(AdPlan.Video());
        var newer = new RewardedVideo(AdPlan.Video());
        var listener = new RewardAdInteractionListener(session.Agent, video);
        // No load takes place, so the agent's current video is set by hand to the listener's own,
        // to another one or to none.
        session.Agent.rewardAd = agentsVideo switch { "this" => video, "a newer one" => newer, _ => null };

        if (happened == "verified")
        {
            listener.OnRewardVerified(true, 10, "coins");
        }
        else
        {
            listener.OnSkipped();
        }
        // A frame after each event lets work handed to the main thread finish, so that the event
        // has taken effect before the close is judged.
        session.Frames(1);
        listener.OnClosed();
        session.Frames(1);

        Assert.Equal([expected], session.Calls);
        // The close clears the agent's video only when it is the one being closed; a newer one
        // stays in place.
        Assert.Same(agentsVideo == "a newer one" ? newer : null, session.Agent.rewardAd);
    }

    [Fact]
    public void Every_interaction_and_download_event_writes_its_log_line()
    {
        using var session = new AdSession();
        var video = session.LoadAndShow(AdPlan.Video() with { DurationSeconds = 12 });

        // The three clicks start, pause and resume the download, and the frames after the last let
        // it finish and install. Each click also counts as a bar click among the interaction
        // events.
        AdDriver.ClickDownload();
        session.Frames(2);
        AdDriver.ClickDownload();
        session.Settle();
        AdDriver.ClickDownload();
        session.Frames(16);
        Assert.Equal(DownloadState.Installed, video.DownloadState);
        // Plays the 12 second video to its end, so that the completion line is logged before the
        // close.
        session.Frames(40);
        session.Settle();
        AdDriver.Close();
        session.Settle();

        // Interaction events come through the SDK's UI thread and download events straight to the
        // main thread, so only the order within each stream is fixed.
        string[] interaction = ["rewardVideoAd show", "rewardVideoAd bar click", "rewardVideoAd bar click", "rewardVideoAd bar click", "rewardVideoAd complete", "rewardVideoAd close"];
        string[] download = ["下载中，点击下载区域暂停", "下载暂停，点击下载区域继续", "下载中，点击下载区域暂停", "下载完成，点击下载区域重新下载", "安装完成，点击下载区域打开"];
        var logged = session.LogLines.Select(l => l.Message).ToArray();
        // The filter drops unrelated log lines but keeps repeats, so both the order and the number
        // of lines in a stream are checked.
        Assert.Equal(interaction, logged.Where(interaction.Contains));
        Assert.Equal(download, logged.Where(download.Contains));
        Assert.Equal([(true, Granted)], session.Calls);
    }

    [Fact]
    public void A_failed_download_logs_its_error_line_at_error_level()
    {
        using var session = new AdSession();
        session.LoadAndShow(AdPlan.FailingDownload());

        AdDriver.ClickDownload();
        session.Frames(8);
        session.Settle();

        // The logged line and the message given to the handler are worded differently, so each is
        // checked against its own text.
        Assert.Contains(("下载失败，点击下载区域重新下载", LogType.Error), session.LogLines);
        Assert.Equal([(false, AdSession.DownloadFailed)], session.Calls);
    }

    [Fact]
    public void Init_logs_the_outcome_line()
    {
        using var session = new AdSession();
        // The session's constructor has already waited for the SDK's UI thread; the frame lets the
        // main thread act on what that thread raised.
        session.Frames(1);

        Assert.Contains(("`````````````````初始化``````True-----success", LogType.Log), session.LogLines);
        Assert.Equal("4.1.0.2", AdSdkBase.AdSdkVersion);
        Assert.Equal("4102", AdSdkBase.AdSdkVersionNumber);
    }

    [Fact]
    public void The_video_draws_over_the_game_and_takes_the_pointer()
    {
        using var session = new AdSession();
        var gameButton = new SceneObject("GameButton").AddComponent<Vesta.Ui.UiButton>();
        // Stretched over its whole parent, the game button lies beneath the ad's controls, so a
        // click that leaked through the video would be counted.
        gameButton.Rect.Stretch();
        int gameClicks = 0;
        gameButton.Clicked += _ => gameClicks++;
        var video = session.LoadAndShow(AdPlan.Video() with { Title = "Mossy Harbour" });

        Assert.Contains(session.Backend.Frames, c => c.Kind == DrawKind.Text && c.Text == "Mossy Harbour");
        Assert.Equal(DrawKind.Text, session.Backend.Frames[^1].Kind);
        // The close button is found by its drawn label, and the pointer is moved to the middle of
        // that text.
        var close = session.Backend.Frames.Last(c => c.Text == "关闭");
        session.Backend.MoveMouse(close.Rect.Position + close.Rect.Size / 2);
        Click(session);
        session.Settle();

        Assert.Equal(VideoState.Closed, video.State);
        Assert.Equal([(false, AdSession.CloseWithoutReward)], session.Calls);
        Assert.Equal(0, gameClicks);
        Assert.DoesNotContain(session.Backend.Frames, c => c.Text == "Mossy Harbour");
        // The pointer has not moved: the same spot that closed the video now reaches the game, so
        // input is blocked only while the ad is up.
        Click(session);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void The_videos_texts_are_in_the_SDKs_language_and_follow_a_change_while_it_plays()
    {
        using var session = new AdSession();
        AdSdk.Language = AdLanguage.English;
        session.LoadAndShow(AdPlan.Video());

        string[] texts = [.. session.Backend.Frames.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!)];
        Assert.Contains("Close", texts);
        Assert.Contains("Download", texts);
        Assert.Contains("Watch to the end to earn the reward", texts);
        Assert.Contains(texts, t => t.StartsWith("Ad: ", StringComparison.Ordinal) && t.EndsWith(" s", StringComparison.Ordinal));
        // The range 4E00 to 9FFF holds the common Chinese characters, so any label left
        // untranslated is caught without listing the labels.
        Assert.DoesNotContain(texts, t => t.Any(c => c >= 0x4E00 && c <= 0x9FFF));

        AdSdk.Language = AdLanguage.Chinese;
        // One frame is enough for the labels to be drawn again in the new language, without
        // reloading the video.
        session.Frames(1, 1.0 / 60);
        Assert.Contains(session.Backend.Frames, c => c.Text == "关闭");
    }

    /// <summary>
    /// Presses and releases in separate frames, so that the interface sees the button go down and
    /// then come up at the current pointer position.
    /// </summary>
    private static void Click(AdSession session)
    {
        session.Backend.PressMouse(MouseButton.Left);
        session.Frames(1, 1.0 / 60);
        session.Backend.ReleaseMouse(MouseButton.Left);
        session.Frames(1, 1.0 / 60);
    }
}
