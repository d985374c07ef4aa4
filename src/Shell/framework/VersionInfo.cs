namespace BrackenFold;

/// <summary>The version service's reply, filled by member name; absent members stay zero or empty.</summary>
public class VersionInfo
{
    /// <summary>Result code; 1000 is success.</summary>
    public int code;

    /// <summary>A message from the service; unused by the shell.</summary>
    public string? message;

    /// <summary>The minimum content bundle version.</summary>
    public int minBundleVersion;

    /// <summary>The latest content bundle version.</summary>
    public int bundleVersion;
}
