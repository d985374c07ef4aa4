namespace BrackenFold;

/// <summary>
/// The keys of the two stored settings. They are variables, not constants: scripts may replace a
/// key, and every reader and writer reads the variable at the moment of use.
/// </summary>
public class SettingsNameDefine
{
    /// <summary>Key of the latest bundle version reported by the version service.</summary>
    public static string LatestBundleVersion = "LatestBundleVersion";

    /// <summary>Key of the minimum bundle version reported by the version service.</summary>
    public static string MinBundleVersion = "MinBundleVersion";
}
