/*
 * Models the advertised app's download as a state machine driven by two inputs: Click for the
 * viewer and Advance for elapsed frame time. Both change State through Become, which also hands
 * the matching listener call to the raise delegate given by the owning RewardedVideo. That video
 * keeps calling Advance until it is closed, so a download goes on after playback has ended.
 */
namespace Vesta.Ads;

/// <summary>The simulated download and install of the advertised app, advanced by the frame loop (main thread).</summary>
internal sealed class AppDownload
{
    internal const long TotalBytes = 48L * 1024 * 1024;
    const float DownloadSeconds = 3f;
    const float InstallSeconds = 0.5f;
    const double FailAt = 0.4;

    readonly bool failsOnce;
    readonly Action<Action<IAppDownloadListener>> raise;
    /// <summary>
    /// Survives a restart by Click, so the planned failure happens at most once per instance.
    /// </summary>
    bool failed;
    float installTimer;

    internal AppDownload(string appName, bool failsOnce, Action<Action<IAppDownloadListener>> raise)
    {
        AppName = appName;
        // "Lantern Isles" becomes "lanternisles.apk".
        FileName = new string(appName.ToLowerInvariant().Where(char.IsLetterOrDigit).ToArray()) + ".apk";
        this.failsOnce = failsOnce;
        this.raise = raise;
    }

    internal string AppName { get; }

    internal string FileName { get; }

    internal DownloadState State { get; private set; }

    internal long CurrentBytes { get; private set; }

    internal float Progress => (float)((double)CurrentBytes / TotalBytes);

    /// <summary>What a click on the download bar does in each state: start, pause, resume, start again, or open.</summary>
    internal void Click()
    {
        switch (State)
        {
            case DownloadState.Idle:
            case DownloadState.Failed:
            case DownloadState.Finished:
                // Restarting needs zero bytes: after Finished the count still equals the total,
                // and the next Advance would complete at once. Resuming from Paused keeps the
                // count.
                CurrentBytes = 0;
                Become(DownloadState.Active);
                break;
            case DownloadState.Active:
                Become(DownloadState.Paused);
                break;
            case DownloadState.Paused:
                Become(DownloadState.Active);
                break;
            case DownloadState.Installed:
                if (AdSdk.DebugMode)
                    Log.Info("ad SDK: opening the installed app");
                break;
        }
    }

    internal void Advance(float deltaTime)
    {
        if (State == DownloadState.Finished)
        {
            installTimer += deltaTime;
            if (installTimer >= InstallSeconds)
                Become(DownloadState.Installed);
            return;
        }
        if (State != DownloadState.Active)
            return;
        // A step of 1.5 s adds half the total, 25165824 bytes; the cap makes the equality test for
        // completion below reliable.
        CurrentBytes = Math.Min(TotalBytes, CurrentBytes + (long)(TotalBytes * (deltaTime / DownloadSeconds)));
        // Tested before completion, so a single step long enough to reach the total still fails
        // first.
        if (failsOnce && !failed && Progress >= FailAt)
        {
            // The first attempt breaks off; a retry goes through, as a flaky network would.
            failed = true;
            Become(DownloadState.Failed);
        }
        else if (CurrentBytes == TotalBytes)
        {
            // A click during an earlier install wait may have left part of its time here.
            installTimer = 0f;
            Become(DownloadState.Finished);
        }
    }

    void Become(DownloadState state)
    {
        State = state;
        // Copied because the owner posts the call to run later, when CurrentBytes may have moved
        // on.
        long current = CurrentBytes;
        switch (state)
        {
            case DownloadState.Active:
                raise(l => l.OnDownloadActive(TotalBytes, current, FileName, AppName));
                break;
            case DownloadState.Paused:
                raise(l => l.OnDownloadPaused(TotalBytes, current, FileName, AppName));
                break;
            case DownloadState.Failed:
                raise(l => l.OnDownloadFailed(TotalBytes, current, FileName, AppName));
                break;
            case DownloadState.Finished:
                raise(l => l.OnDownloadFinished(TotalBytes, FileName, AppName));
                break;
            case DownloadState.Installed:
                raise(l => l.OnInstalled(FileName, AppName));
                break;
        }
    }
}
