using Vesta.Ads;

namespace BrackenFold;

/// <summary>The ad SDK's base type as scripts see it: its version texts and the shape of its initialisation callback.</summary>
public static class AdSdkBase
{
    /// <summary>The SDK's version.</summary>
    public const string AdSdkVersion = AdSdk.Version;

    /// <summary>The SDK's version as a number text.</summary>
    public const string AdSdkVersionNumber = AdSdk.VersionNumber;

    /// <summary>Called once with the outcome of the SDK's initialisation.</summary>
    public delegate void InitCallback(bool success, string message);
}
