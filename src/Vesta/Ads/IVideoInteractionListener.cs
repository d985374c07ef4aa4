namespace Vesta.Ads;

/// <summary>Receives the viewer's interaction with one shown video, on the SDK's UI thread (not the main thread).</summary>
public interface IVideoInteractionListener
{
    /// <summary>The video appeared on the screen.</summary>
    void OnShown();

    /// <summary>The viewer clicked the download bar.</summary>
    void OnDownloadBarClicked();

    /// <summary>The viewer closed the video.</summary>
    void OnClosed();

    /// <summary>The video played to its end.</summary>
    void OnVideoCompleted();

    /// <summary>The video failed while playing.</summary>
    void OnVideoError();

    /// <summary>The network checked the reward: whether it is granted, its amount and its name.</summary>
    void OnRewardVerified(bool verified, int amount, string name);

    /// <summary>The viewer skipped the rest of the video.</summary>
    void OnSkipped();
}
