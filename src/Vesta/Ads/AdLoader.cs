namespace Vesta.Ads;

/// <summary>Loads ads for ad slots (main thread).</summary>
public sealed class AdLoader
{
    internal AdLoader()
    {
    }

    /// <summary>Error code of a load before the SDK was initialised.</summary>
    public const int NotInitialisedError = 40000;

    /// <summary>Error code of a load for a slot that cannot be served.</summary>
    public const int BadSlotError = 40001;

    /// <summary>
    /// Loads a rewarded video for the slot; the listener receives exactly one of an error or the
    /// loaded video, on the main thread, in a later frame.
    /// </summary>
    public void LoadRewardedVideo(AdSlot slot, IRewardedVideoLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        var plan = AdDriver.TakeNextPlan(slot);
        AdSdk.UiThread.Post(() =>
        {
            if (AdSdk.DebugMode)
                Log.Info("ad SDK: rewarded video requested");
            string? problem = !AdSdk.IsInitialised ? "the ad SDK is not initialised" : slot.Problem();
            int code = !AdSdk.IsInitialised ? NotInitialisedError : BadSlotError;
            Action deliver = problem is not null ? () => listener.OnLoadError(code, problem)
                : plan.LoadErrorCode is int planned ? () => listener.OnLoadError(planned, plan.LoadErrorMessage)
                : () => Deliver(plan, listener);
            var latency = TimeSpan.FromSeconds(Math.Max(0f, plan.LoadLatencySeconds));
            Task.Delay(latency).ContinueWith(_ => MainThread.Post(deliver), TaskScheduler.Default);
        });
    }

    static void Deliver(AdPlan plan, IRewardedVideoLoadListener listener)
    {
        var video = new RewardedVideo(plan);
        listener.OnVideoLoaded(video);
        MainThread.Post(() => listener.OnVideoCached(video));
    }
}
