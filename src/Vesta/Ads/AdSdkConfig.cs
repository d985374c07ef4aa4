namespace Vesta.Ads;

/// <summary>The settings the ad SDK is initialised with.</summary>
/// <param name="AppId">The app's identifier at the ad network: 7 digits.</param>
/// <param name="AppName">The app's display name.</param>
/// <param name="DebugMode">Whether the SDK logs what it does.</param>
public sealed record AdSdkConfig(string AppId, string AppName, bool DebugMode);
