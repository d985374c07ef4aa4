using System.Security.Cryptography.X509Certificates;
using BrackenFold.DevServer.Game;
using BrackenFold.DevServer.Update;

namespace BrackenFold.DevServer;

/// <summary>The development back end's configuration; every service binds to 127.0.0.1 only.</summary>
public sealed class DevBackendOptions
{
    /// <summary>Port of the version service; 0 picks a free port (tests).</summary>
    public int VersionPort { get; init; } = 5251;

    /// <summary>The latest content bundle version the version service reports.</summary>
    public int BundleVersion { get; init; } = 4;

    /// <summary>The published content folder (the one holding Android/) the update server serves; null starts no update server.</summary>
    public string? PublishedFolder { get; init; }

    /// <summary>Port of the update server; 0 picks a free port (tests).</summary>
    public int UpdatePort { get; init; } = UpdateServer.DefaultPort;

    /// <summary>Port of the sample game's game server; 0 picks a free port (tests).</summary>
    public int GamePort { get; init; } = GameServerService.DefaultPort;

    /// <summary>The game server's certificate (with its private key) when it speaks TLS; none for plain TCP.</summary>
    public X509Certificate2? GameCertificate { get; set; }

    /// <summary>Where the stand-alone back end writes the public part of the certificate it makes for a TLS game server; none for plain TCP.</summary>
    public string? GameCertificateFile { get; init; }

    /// <summary>The minimum content bundle version the version service reports.</summary>
    public int MinBundleVersion { get; init; } = 1;
}
