namespace BrackenFold.DevServer;

/// <summary>The development back end's configuration; every service binds to 127.0.0.1 only.</summary>
public sealed class DevBackendOptions
{
    /// <summary>Port of the version service; 0 picks a free port (tests).</summary>
    public int VersionPort { get; init; } = 5251;

    /// <summary>The latest content bundle version the version service reports.</summary>
    public int BundleVersion { get; init; } = 4;

    /// <summary>The minimum content bundle version the version service reports.</summary>
    public int MinBundleVersion { get; init; } = 1;
}
