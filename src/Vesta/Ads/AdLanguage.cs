namespace Vesta.Ads;

/// <summary>The language the SDK's own screens (a shown video, its buttons and download bar) are in.</summary>
public enum AdLanguage
{
    /// <summary>Chinese, the default.</summary>
    Chinese,

    /// <summary>English.</summary>
    English,
}
