using BrackenFold.Services.Tests.Support;
using Vesta;
using Vesta.Ads;
using Vesta.Rendering;

namespace BrackenFold.Services.Tests.Ads;

/// <summary>A headless session with an initialised ad SDK and an agent whose handler records every call and the thread it ran on.</summary>
public sealed class AdSession : HeadlessSession
{
    public const string CloseWithoutReward = "广告被关闭了，无法获取奖励";
    public const string VerificationFailed = "没有完整观看视频，无法获取奖励哦";
    public const string VideoFailed = "获取视频奖励失败，请检查一下是否使用模拟器，或者稍后再试。";
    public const string DownloadFailed = "下载失败，请点击下载区域重新下载";

    private readonly List<(bool Success, string Message, bool OnMainThread)> calls = new();

    public AdSession(bool initialise = true, IRenderBackend? render = null)
        : base(render)
    {
        Agent = new RewardAdAgent("945000001", "player-17", (success, message) => calls.Add((success, message, MainThread.IsMainThread)));
        if (initialise)
        {
            RewardAdAgent.Init();
            Assert.True(AdDriver.WaitForUiThread());
        }
    }

    public RewardAdAgent Agent { get; }

    /// <summary>The handler's calls so far; every one must have run on the main thread.</summary>
    public IReadOnlyList<(bool Success, string Message)> Calls
    {
        get
        {
            Assert.All(calls, call => Assert.True(call.OnMainThread, $"handler({call.Success}, \"{call.Message}\") ran off the main thread"));
            return calls.Select(c => (c.Success, c.Message)).ToArray();
        }
    }

    /// <summary>Plans the next load (quick, as tests need no network latency) and loads until the video shows.</summary>
    public RewardedVideo LoadAndShow(AdPlan plan)
    {
        AdDriver.PlanNextLoad(plan with { LoadLatencySeconds = 0 });
        Agent.Load();
        FramesUntil(() => AdDriver.ShownVideo is { State: VideoState.Playing } video && video == Agent.rewardAd);
        return AdDriver.ShownVideo!;
    }

    /// <summary>Lets the SDK's UI thread raise what it has, then runs frames so the main thread acts on it.</summary>
    public void Settle()
    {
        Assert.True(AdDriver.WaitForUiThread());
        Frames(2, 1.0 / 60);
    }

    public override void Dispose()
    {
        AdSdk.Shutdown();
        base.Dispose();
    }
}
