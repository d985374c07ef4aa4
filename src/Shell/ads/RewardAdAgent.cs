using Vesta;
using Vesta.Ads;

namespace BrackenFold;

/// <summary>
/// Loads and shows one rewarded video at a time for an ad slot and tells the handler whether the
/// reward was earned, with a message for the user when it was not. Main thread only.
/// </summary>
public class RewardAdAgent
{
    /// <summary>The video being shown: set when a video loaded, cleared when it is closed or a new load starts.</summary>
    public RewardedVideo? rewardAd;

    private AdLoader? adNative;

    internal readonly string slotID;

    internal readonly string uid;

    internal readonly Action<bool, string> handler;

    /// <summary>Stores the slot's code id, the user id and the result handler, which must not be null.</summary>
    public RewardAdAgent(string slotID, string uid, Action<bool, string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        this.slotID = slotID ?? "";
        this.uid = uid ?? "";
        this.handler = handler;
    }

    /// <summary>Starts the SDK's initialisation with the build's ad-network app identifier and name, in debug mode; the outcome is only logged.</summary>
    public static void Init()
    {
        DeploymentSettings settings = DeploymentSettings.Current;
        AdSdkBase.InitCallback callback = OnInitialised;
        AdSdk.Initialise(new AdSdkConfig(settings.AdAppId, settings.AdAppName, DebugMode: true), callback.Invoke);
    }

    /// <summary>Requests a rewarded video and shows it once loaded; the outcome reaches the handler. In the Windows editor the reward is granted at once.</summary>
    public void Load()
    {
        if (Player.Kind == PlayerKind.WindowsEditor)
        {
            handler(true, "");
            return;
        }
        if (rewardAd != null)
        {
            rewardAd = null;
        }
        var adSlot = new AdSlot(
            CodeId: slotID,
            SupportDeepLink: true,
            AcceptedImageWidth: 1080,
            AcceptedImageHeight: 1920,
            UserId: uid,
            MediaExtra: "media_extra",
            Orientation: AdOrientation.Vertical);
        AdNative.LoadRewardedVideo(adSlot, new RewardVideoAdListener(this));
    }

    /// <summary>The SDK's ad loader, made on first use; every use asks for missing permissions.</summary>
    private AdLoader AdNative
    {
        get
        {
            adNative ??= AdSdk.CreateLoader();
            AdSdk.RequestPermissionsIfNecessary();
            return adNative;
        }
    }

    private static void OnInitialised(bool success, string message)
    {
        Log.Info(new string('`', 17) + "初始化" + new string('`', 6) + (success ? "True" : "False") + "-----" + message);
    }
}
