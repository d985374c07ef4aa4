namespace Vesta.Ads;

/// <summary>
/// A loaded rewarded video. Shown, it plays full-window over the game with a countdown, a skip
/// button after a few seconds, a close button and a download bar for the advertised app.
/// Main thread; interaction events go to the listener on the SDK's UI thread, download events to
/// the download listener on the main thread.
/// </summary>
public sealed class RewardedVideo
{
    /// <summary>The reward amount granted by a verification.</summary>
    public const int RewardAmount = 10;

    /// <summary>The reward name given with a verification.</summary>
    public const string RewardName = "金币";

    internal static readonly List<RewardedVideo> Shown = new();

    readonly AdPlan plan;
    readonly AppDownload download;
    IVideoInteractionListener? interactionListener;
    IAppDownloadListener? downloadListener;
    VideoOverlay? overlay;

    internal RewardedVideo(AdPlan plan)
    {
        this.plan = plan;
        download = new AppDownload(plan.Title, plan.DownloadFails, RaiseDownload);
    }

    /// <summary>The advertised app's name, shown as the title.</summary>
    public string Title => plan.Title;

    /// <summary>Seconds the video plays.</summary>
    public float DurationSeconds => plan.DurationSeconds;

    /// <summary>Seconds played so far.</summary>
    public float Position { get; private set; }

    /// <summary>Where the video stands.</summary>
    public VideoState State { get; private set; }

    /// <summary>True while the skip button is shown.</summary>
    public bool CanSkip => State == VideoState.Playing && Position >= plan.SkipAfterSeconds;

    /// <summary>Where the advertised app's download stands.</summary>
    public DownloadState DownloadState => download.State;

    /// <summary>The download's progress, 0..1.</summary>
    public float DownloadProgress => download.Progress;

    /// <summary>Sets the listener for the viewer's interaction.</summary>
    public void SetInteractionListener(IVideoInteractionListener? listener) => interactionListener = listener;

    /// <summary>Sets the listener for the app download.</summary>
    public void SetDownloadListener(IAppDownloadListener? listener) => downloadListener = listener;

    /// <summary>Shows the video over the game and starts playing it; a video is shown once.</summary>
    public void Show()
    {
        if (State != VideoState.Loaded)
            throw new InvalidOperationException("A rewarded video is shown once.");
        State = VideoState.Playing;
        overlay = new VideoOverlay(this);
        Rendering.OverlayStack.Show(overlay);
        Shown.Add(this);
        RaiseInteraction(l => l.OnShown());
        RaiseDownload(l => l.OnIdle());
    }

    /// <inheritdoc/>
    public override string ToString() => "RewardedVideo \"" + Title + "\"";

    internal bool ErrorShown { get; private set; }

    internal string DownloadAppName => download.AppName;

    /// <summary>Plays on by the frame time: the error, the end with its reward verification, the download.</summary>
    internal void Advance(float deltaTime)
    {
        if (State == VideoState.Playing)
        {
            Position = Math.Min(plan.DurationSeconds, Position + deltaTime);
            if (plan.VideoFails && Position >= Math.Min(2f, plan.DurationSeconds / 2f))
            {
                State = VideoState.Ended;
                ErrorShown = true;
                RaiseInteraction(l => l.OnVideoError());
            }
            else if (Position >= plan.DurationSeconds)
            {
                State = VideoState.Ended;
                bool verified = plan.RewardVerifies;
                RaiseInteraction(l => l.OnVideoCompleted());
                RaiseInteraction(l => l.OnRewardVerified(verified, RewardAmount, RewardName));
            }
        }
        if (State != VideoState.Closed)
            download.Advance(deltaTime);
    }

    /// <summary>The viewer pressed the skip button.</summary>
    internal void Skip()
    {
        if (!CanSkip)
            throw new InvalidOperationException("The skip button is not shown: the video plays less than " + plan.SkipAfterSeconds + " s or has ended.");
        State = VideoState.Ended;
        RaiseInteraction(l => l.OnSkipped());
    }

    /// <summary>The viewer pressed the close button.</summary>
    internal void Close()
    {
        if (State is not (VideoState.Playing or VideoState.Ended))
            throw new InvalidOperationException("Only a shown video can be closed.");
        RaiseInteraction(l => l.OnClosed());
        Discard();
    }

    /// <summary>The viewer clicked the download bar.</summary>
    internal void ClickDownload()
    {
        if (State is not (VideoState.Playing or VideoState.Ended))
            throw new InvalidOperationException("Only a shown video has a download bar.");
        RaiseInteraction(l => l.OnDownloadBarClicked());
        download.Click();
    }

    /// <summary>Takes the video off the screen; it raises nothing more.</summary>
    internal void Discard()
    {
        if (State == VideoState.Closed)
            return;
        State = VideoState.Closed;
        if (overlay is not null)
            Rendering.OverlayStack.Hide(overlay);
        Shown.Remove(this);
    }

    void RaiseInteraction(Action<IVideoInteractionListener> raise)
    {
        var listener = interactionListener;
        if (listener is not null)
            AdSdk.UiThread.Post(() => raise(listener));
    }

    void RaiseDownload(Action<IAppDownloadListener> raise)
    {
        var listener = downloadListener;
        if (listener is not null)
            MainThread.Post(() => raise(listener));
    }
}
