namespace Vesta.Ads;

/// <summary>Receives the progress of the advertised app's download, on the main thread.</summary>
public interface IAppDownloadListener
{
    /// <summary>No download has started.</summary>
    void OnIdle();

    /// <summary>The download started or resumed.</summary>
    void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName);

    /// <summary>The viewer paused the download.</summary>
    void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName);

    /// <summary>The download failed.</summary>
    void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName);

    /// <summary>The download completed.</summary>
    void OnDownloadFinished(long totalBytes, string fileName, string appName);

    /// <summary>The downloaded app was installed.</summary>
    void OnInstalled(string fileName, string appName);
}
