using Vesta;
using Vesta.Ads;

namespace BrackenFold;

/// <summary>
/// Follows the viewer's interaction with one shown video and applies the reward rule: the reward is
/// earned by a passed verification or a skip while this is the agent's video, and granted at the
/// close. The SDK raises the events on its UI thread; each is handed to the main thread first.
/// </summary>
public class RewardAdInteractionListener : IVideoInteractionListener
{
    /// <summary>The agent the video was loaded for.</summary>
    internal readonly RewardAdAgent p;

    /// <summary>Whether the reward has been earned.</summary>
    public bool isReward;

    private readonly RewardedVideo video;

    /// <summary>A listener for one video of the agent, with no reward earned yet.</summary>
    public RewardAdInteractionListener(RewardAdAgent p, RewardedVideo video)
    {
        this.p = p;
        this.video = video;
    }

    /// <inheritdoc/>
    public void OnShown()
    {
        MainThread.Post(() => Log.Info("rewardVideoAd show"));
    }

    /// <inheritdoc/>
    public void OnDownloadBarClicked()
    {
        MainThread.Post(() => Log.Info("rewardVideoAd bar click"));
    }

    /// <inheritdoc/>
    public void OnVideoCompleted()
    {
        MainThread.Post(() => Log.Info("rewardVideoAd complete"));
    }

    /// <inheritdoc/>
    public void OnRewardVerified(bool verified, int amount, string name)
    {
        MainThread.Post(() =>
        {
            if (!IsAgentsVideo)
            {
                return;
            }
            if (verified)
            {
                isReward = true;
            }
            else
            {
                p.handler(false, "没有完整观看视频，无法获取奖励哦");
            }
        });
    }

    /// <inheritdoc/>
    public void OnSkipped()
    {
        MainThread.Post(() =>
        {
            if (IsAgentsVideo)
            {
                isReward = true;
            }
        });
    }

    /// <inheritdoc/>
    public void OnVideoError()
    {
        MainThread.Post(() => p.handler(false, "获取视频奖励失败，请检查一下是否使用模拟器，或者稍后再试。"));
    }

    /// <inheritdoc/>
    public void OnClosed()
    {
        MainThread.Post(() =>
        {
            Log.Info("rewardVideoAd close");
            if (isReward)
            {
                p.handler(true, "");
            }
            else
            {
                p.handler(false, "广告被关闭了，无法获取奖励");
            }
            // A newer load's video stays the agent's: closing a dropped video must not lose it.
            if (IsAgentsVideo)
            {
                p.rewardAd = null;
            }
        });
    }

    /// <summary>True while this listener's video is the agent's current one (not closed, not replaced by a newer load).</summary>
    private bool IsAgentsVideo => p.rewardAd == video;
}
