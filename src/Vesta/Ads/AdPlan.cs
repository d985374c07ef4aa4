namespace Vesta.Ads;

/// <summary>What one load of the ad SDK does; given to <see cref="AdDriver.PlanNextLoad"/>.</summary>
public sealed record AdPlan
{
    /// <summary>When set, the load fails with this error code and <see cref="LoadErrorMessage"/>.</summary>
    public int? LoadErrorCode { get; init; }

    /// <summary>The message of a failing load.</summary>
    public string LoadErrorMessage { get; init; } = "";

    /// <summary>Whether the reward verification at the end of the video grants the reward.</summary>
    public bool RewardVerifies { get; init; } = true;

    /// <summary>Whether the video fails while playing.</summary>
    public bool VideoFails { get; init; }

    /// <summary>Whether the advertised app's download fails part way.</summary>
    public bool DownloadFails { get; init; }

    /// <summary>Seconds the video plays.</summary>
    public float DurationSeconds { get; init; } = 15f;

    /// <summary>Seconds of playing after which the skip button appears.</summary>
    public float SkipAfterSeconds { get; init; } = 5f;

    /// <summary>Real seconds the load takes, as a network would.</summary>
    public float LoadLatencySeconds { get; init; } = 0.2f;

    /// <summary>The advertised app's name, shown as the video's title and in the download bar.</summary>
    public string Title { get; init; } = "Lantern Isles";

    /// <summary>A video whose reward verifies.</summary>
    public static AdPlan Video() => new();

    /// <summary>A video whose reward verification fails.</summary>
    public static AdPlan UnverifiedVideo() => new() { RewardVerifies = false };

    /// <summary>A video that fails while playing.</summary>
    public static AdPlan FailingVideo() => new() { VideoFails = true };

    /// <summary>A video whose app download fails.</summary>
    public static AdPlan FailingDownload() => new() { DownloadFails = true };

    /// <summary>A load that fails with the code and message.</summary>
    public static AdPlan LoadError(int code, string message) => new() { LoadErrorCode = code, LoadErrorMessage = message ?? "" };
}
