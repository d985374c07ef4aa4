namespace Vesta.Ads;

/// <summary>
/// Chooses what the next loads of the SDK do, and acts as the viewer of the shown video (skip,
/// close, click the download bar) so tests and the sample game can play an ad without a pointer.
/// Main thread only.
/// </summary>
public static class AdDriver
{
    static readonly Queue<AdPlan> plans = new();

    /// <summary>The topmost shown video, or null.</summary>
    public static RewardedVideo? ShownVideo => RewardedVideo.Shown.Count == 0 ? null : RewardedVideo.Shown[^1];

    /// <summary>Queues what a load does; loads without a queued plan get a video whose reward verifies.</summary>
    public static void PlanNextLoad(AdPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        plans.Enqueue(plan);
    }

    /// <summary>The next load fails with the code and message.</summary>
    public static void NextLoadFails(int code, string message) => PlanNextLoad(AdPlan.LoadError(code, message));

    /// <summary>The next load gives a video whose reward verification passes or fails.</summary>
    public static void NextVideo(bool rewardVerifies) => PlanNextLoad(rewardVerifies ? AdPlan.Video() : AdPlan.UnverifiedVideo());

    /// <summary>The next load gives a video that fails while playing.</summary>
    public static void NextVideoFails() => PlanNextLoad(AdPlan.FailingVideo());

    /// <summary>The next load gives a video whose app download fails.</summary>
    public static void NextDownloadFails() => PlanNextLoad(AdPlan.FailingDownload());

    /// <summary>Presses the skip button of the shown video; fails while it is not shown.</summary>
    public static void Skip() => Shown().Skip();

    /// <summary>Presses the close button of the shown video.</summary>
    public static void Close() => Shown().Close();

    /// <summary>Clicks the download bar of the shown video.</summary>
    public static void ClickDownload() => Shown().ClickDownload();

    /// <summary>Waits until the SDK's UI thread raised every event raised so far; false on time-out.</summary>
    public static bool WaitForUiThread(double timeoutSeconds = 5) => AdSdk.UiThread.Flush(TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>The ad slot of the latest load, as the app described it; null before the first load.</summary>
    public static AdSlot? LastRequestedSlot { get; private set; }

    internal static AdPlan TakeNextPlan(AdSlot slot)
    {
        LastRequestedSlot = slot;
        return plans.Count > 0 ? plans.Dequeue() : AdPlan.Video();
    }

    internal static void Reset()
    {
        plans.Clear();
        LastRequestedSlot = null;
    }

    static RewardedVideo Shown() => ShownVideo ?? throw new InvalidOperationException("No rewarded video is shown.");
}
