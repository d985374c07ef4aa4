namespace Vesta.Ads;

/// <summary>Where a rewarded video stands.</summary>
public enum VideoState
{
    /// <summary>Loaded, not shown yet.</summary>
    Loaded,

    /// <summary>Shown and playing.</summary>
    Playing,

    /// <summary>Shown; playing ended by completion, skip or error.</summary>
    Ended,

    /// <summary>Closed by the viewer; it raises no further events.</summary>
    Closed,
}
