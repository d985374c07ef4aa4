namespace Vesta.Ads;

/// <summary>Where the simulated download of the advertised app stands.</summary>
public enum DownloadState
{
    /// <summary>Not started.</summary>
    Idle,

    /// <summary>Downloading.</summary>
    Active,

    /// <summary>Paused by the viewer.</summary>
    Paused,

    /// <summary>Stopped by a failure; a click starts it again.</summary>
    Failed,

    /// <summary>Downloaded, not yet installed.</summary>
    Finished,

    /// <summary>Installed.</summary>
    Installed,
}
