using Vesta;
using Vesta.Ads;

namespace BrackenFold;

/// <summary>Receives the outcome of one load for its agent, on the main thread.</summary>
public class RewardVideoAdListener : IRewardedVideoLoadListener
{
    /// <summary>The agent the load is for.</summary>
    internal readonly RewardAdAgent p;

    /// <summary>A listener for the agent's load.</summary>
    public RewardVideoAdListener(RewardAdAgent p)
    {
        this.p = p;
    }

    /// <summary>Tells the handler the load failed, with the SDK's message.</summary>
    public void OnLoadError(int code, string message)
    {
        p.handler(false, message);
    }

    /// <summary>Gives the video its own interaction listener and a download listener, makes it the agent's video and shows it.</summary>
    public void OnVideoLoaded(RewardedVideo video)
    {
        video.SetInteractionListener(new RewardAdInteractionListener(p, video));
        video.SetDownloadListener(new AppDownloadListener(p));
        p.rewardAd = video;
        video.Show();
    }

    /// <summary>Only logged: the agent never asks for express videos.</summary>
    public void OnExpressVideoLoaded(RewardedVideo video)
    {
        Log.Info("OnExpressRewardVideoAdLoad" + video);
    }

    /// <summary>Nothing to do.</summary>
    public void OnVideoCached(RewardedVideo? video)
    {
    }
}
