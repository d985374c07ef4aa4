using Vesta;
using Vesta.Ads;

namespace BrackenFold;

/// <summary>Logs the progress of an app download the ad started; a failure also tells the handler. Main thread.</summary>
public class AppDownloadListener : IAppDownloadListener
{
    /// <summary>The agent whose video started the download.</summary>
    internal readonly RewardAdAgent p;

    /// <summary>A listener for a download of the agent's video.</summary>
    public AppDownloadListener(RewardAdAgent p)
    {
        this.p = p;
    }

    /// <inheritdoc/>
    public void OnIdle()
    {
    }

    /// <inheritdoc/>
    public void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName)
    {
        Log.Info("下载中，点击下载区域暂停");
    }

    /// <inheritdoc/>
    public void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName)
    {
        Log.Info("下载暂停，点击下载区域继续");
    }

    /// <inheritdoc/>
    public void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName)
    {
        Log.Error("下载失败，点击下载区域重新下载");
        p.handler(false, "下载失败，请点击下载区域重新下载");
    }

    /// <inheritdoc/>
    public void OnDownloadFinished(long totalBytes, string fileName, string appName)
    {
        Log.Info("下载完成，点击下载区域重新下载");
    }

    /// <inheritdoc/>
    public void OnInstalled(string fileName, string appName)
    {
        Log.Info("安装完成，点击下载区域打开");
    }
}
