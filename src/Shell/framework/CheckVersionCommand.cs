using Vesta;
using Vesta.Net;

namespace BrackenFold;

/// <summary>Asks the version service for the bundle versions; on success stores them and sends "StartUp" once.</summary>
public class CheckVersionCommand : ControllerCommand
{
    /// <summary>Creates a "WebRequest" helper object and starts the GET of the version service; returns at once.</summary>
    public override void Execute(IMessage message)
    {
        new SceneObject("WebRequest").AddComponent<WebRequest>();
        WebRequest.Instance?.Get(Define.WebURL + "/version", OnVersionReply, null);
    }

    private static void OnVersionReply(HttpRequest request)
    {
        if (!Util.CheckRequestStatus(request))
        {
            return;
        }
        VersionInfo? info = JsonRecord.FromJson<VersionInfo>(request.ResponseText);
        if (info == null || info.code != 1000)
        {
            return;
        }
        StoredSettings.SetInt(SettingsNameDefine.LatestBundleVersion, info.bundleVersion);
        StoredSettings.SetInt(SettingsNameDefine.MinBundleVersion, info.minBundleVersion);
        AppFacade.Instance.SendMessageCommand(Notice.START_UP, null);
        AppFacade.Instance.RemoveMultiCommand(Notice.START_UP);
    }
}
