/*
 * Drives host services from JavaScript: each test starts a ShellScripts session, runs chunks that
 * call into the shell module, steps frames and reads the results back through further chunks.
 * State that must outlive a chunk is kept on globalThis. The ad tests poll until a condition holds
 * and shut the SDK down in a finally block, which runs before the session is disposed; the tween
 * test needs only a fixed number of frames.
 */
using BrackenFold;
using Vesta;
using Vesta.Ads;

namespace Scripting.Tests;

/// <summary>The rewarded-video agent, the ad driver and the tweening package as scripts reach them through the registry.</summary>
public class ServicesFromScriptsTests
{
    private static ShellScripts Started()
    {
        var shell = ShellScripts.Started();
        shell.Run<object>("globalThis.calls = [];");
        return shell;
    }

    /// <summary>
    /// Checks the condition before each frame and gives up after ten seconds of real time. The
    /// short sleep lets the ad SDK's own thread make progress, which stepping the simulated clock
    /// alone would not guarantee.
    /// </summary>
    private static void FramesUntil(ShellScripts shell, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            shell.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_script_loads_a_video_skips_and_closes_it_and_its_handler_hears_the_reward()
    {
        using var shell = Started();
        try
        {
            // The plan applies to the next load, so it has to be set before agent.Load(). Zero
            // latency and a zero skip threshold let the script skip as soon as the video shows.
            AdDriver.PlanNextLoad(AdPlan.Video() with { LoadLatencySeconds = 0, SkipAfterSeconds = 0 });
            shell.Run<object>("""
                shell.RewardAdAgent.Init();
                globalThis.agent = new shell.RewardAdAgent('945000001', 'player-17', (ok, message) => calls.push(ok + ':' + message));
                agent.Load();
                """);
            FramesUntil(shell, () => shell.Run<bool>("agent.rewardAd != null"));

            // The video read through the script must come back as the very object the driver is
            // showing.
            Assert.Equal(shell.Run<object>("agent.rewardAd"), AdDriver.ShownVideo);
            shell.Run<object>("shell.AdDriver.Skip(); shell.AdDriver.Close();");
            FramesUntil(shell, () => shell.Run<int>("calls.length") > 0);

            Assert.Equal("true:", shell.Run<string>("calls.join('|')"));
            Assert.True(shell.Run<bool>("agent.rewardAd === null"));
            Assert.Equal("4.1.0.2/4102", shell.Run<string>("shell.AdSdkBase.AdSdkVersion + '/' + shell.AdSdkBase.AdSdkVersionNumber"));
            Assert.Equal("invalid arguments to AdSdkBase constructor", shell.ErrorOf("new shell.AdSdkBase()"));
        }
        finally
        {
            AdSdk.Shutdown();
        }
    }

    [Fact]
    public void A_script_chooses_a_failing_load_through_the_driver()
    {
        using var shell = Started();
        try
        {
            shell.Run<object>("""
                shell.RewardAdAgent.Init();
                shell.AdDriver.NextLoadFails(40020, 'no ad for this slot');
                new shell.RewardAdAgent('945000001', 'player-17', (ok, message) => calls.push(ok + ':' + message)).Load();
                """);
            FramesUntil(shell, () => shell.Run<int>("calls.length") > 0);

            // Only the message reaches the script's handler; the error code 40020 does not appear
            // in what it hears.
            Assert.Equal("false:no ad for this slot", shell.Run<string>("calls.join('|')"));
        }
        finally
        {
            AdSdk.Shutdown();
        }
    }

    [Fact]
    public void A_script_tweens_a_scene_object_and_a_number_with_ease_loops_and_completion()
    {
        using var shell = Started();
        shell.Run<object>("""
            globalThis.walker = new shell.SceneObject('walker');
            globalThis.state = { done: false, value: -1 };
            shell.Tweens.MoveTo(walker, 100, 40, 0.25).SetEase(shell.Ease.OutBack).OnComplete(() => state.done = true);
            shell.Tweens.To(v => state.value = v, 0, 1, 0.25).SetLoops(2, shell.LoopType.Yoyo);
            """);

        // 40 frames at 1/60 s are about 0.67 s, enough for the 0.25 s move and for the two 0.25 s
        // loops of the number tween, 0.5 s together.
        shell.Frames(40);

        Assert.True(shell.Run<bool>("state.done"));
        // Yoyo runs the second loop backwards, 0 to 1 and then 1 to 0, so the value ends at 0. The
        // starting value of -1 would remain if the setter had never been called.
        Assert.Equal(0.0, shell.Run<double>("state.value"));
        // OutBack overshoots its target on the way, so this checks that the object still settles
        // exactly on the end point.
        Assert.Equal(new System.Numerics.Vector2(100, 40), SceneObject.Find("walker")!.LocalPosition);
        Assert.Equal(0, shell.Run<int>("shell.Tweens.ActiveCount"));
    }
}
