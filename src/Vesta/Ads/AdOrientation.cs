namespace Vesta.Ads;

/// <summary>The screen orientation an ad is made for.</summary>
public enum AdOrientation
{
    /// <summary>Portrait.</summary>
    Vertical,

    /// <summary>Landscape.</summary>
    Horizontal,
}
