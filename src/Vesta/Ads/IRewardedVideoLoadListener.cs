namespace Vesta.Ads;

/// <summary>Receives the outcome of a rewarded-video load, on the main thread: exactly one of an error or a loaded video.</summary>
public interface IRewardedVideoLoadListener
{
    /// <summary>The load failed with the network's error code and message.</summary>
    void OnLoadError(int code, string message);

    /// <summary>A video loaded and can be shown.</summary>
    void OnVideoLoaded(RewardedVideo video);

    /// <summary>An express (template-rendered) video loaded; only for slots that ask for one.</summary>
    void OnExpressVideoLoaded(RewardedVideo video);

    /// <summary>The video's media is cached on the device; the video is given when known.</summary>
    void OnVideoCached(RewardedVideo? video);
}
