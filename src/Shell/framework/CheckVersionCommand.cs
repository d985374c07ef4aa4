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
        if (WebRequest.Instance is not { } web)
        {
            return;
        }
        // A version record is a few dozen bytes; a reply kept whole in memory must not grow with
        // whatever a wrong or hostile host sends.
        GetRequest request = web.GetRequest(Define.WebURL + "/version", OnVersionReply, null);
        request.MaxResponseBytes = MaxReplyBytes;
        web.StartTask(request);
    }

    /// <summary>The largest version reply accepted, in bytes; a larger one fails the check.</summary>
    public const long MaxReplyBytes = 64 * 1024;

    /// <summary>The start of the one error line a failed or refused version check logs: then the address and the failure.</summary>
    public const string FailureLogPrefix = "版本检查失败 ";

    private static void OnVersionReply(HttpRequest request)
    {
        // The boot stops here on any failure; the one error line says where and why, so that the
        // loading screen and the log can tell the player instead of waiting without a word.
        if (!Util.CheckRequestStatus(request))
        {
            Log.Error(FailureLogPrefix + request.Url + ": " + (request.Error ?? "no reply"));
            return;
        }
        VersionInfo? info;
        try
        {
            info = JsonRecord.FromJson<VersionInfo>(request.ResponseText);
        }
        catch (FormatException e)
        {
            // Said on the loading screen too; the failure itself still ends the callback as before.
            Log.Error(FailureLogPrefix + request.Url + ": the reply is not a version record (" + e.Message + ")");
            throw;
        }
        if (info == null || info.code != 1000)
        {
            Log.Error(FailureLogPrefix + request.Url + ": " + (info == null ? "the reply is empty" : "refused with code " + info.code + " (" + info.message + ")"));
            return;
        }
        StoredSettings.SetInt(SettingsNameDefine.LatestBundleVersion, info.bundleVersion);
        StoredSettings.SetInt(SettingsNameDefine.MinBundleVersion, info.minBundleVersion);
        AppFacade.Instance.SendMessageCommand(Notice.START_UP, null);
        AppFacade.Instance.RemoveMultiCommand(Notice.START_UP);
    }
}
