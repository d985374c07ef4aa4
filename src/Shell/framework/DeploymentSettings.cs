using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vesta.Net;

namespace BrackenFold;

/// <summary>
/// The values supplied with a deployment: service hosts, the crash reporter's identifier, the
/// script pass phrase and IV, the ad network's identifiers, the key that signs content updates.
/// Its text form never shows the secrets.
/// </summary>
public sealed partial record DeploymentSettings
{
    private const string HttpsPrefix = "https://";

    private static DeploymentSettings? s_current;

    /// <summary>Host of the version service, without scheme or port.</summary>
    public required string WebHost { get; init; }

    /// <summary>The version service's scheme: "http", or "https" when "webHost" begins with "https://".</summary>
    public string WebScheme { get; init; } = "http";

    /// <summary>Host of the update server, optionally with a port, without scheme or path.</summary>
    public required string UpdateHost { get; init; }

    /// <summary>The update server's scheme: "http", or "https" when "updateHost" begins with "https://".</summary>
    public string UpdateScheme { get; init; } = "http";

    /// <summary>
    /// The base64 text of the DER SubjectPublicKeyInfo of the P-256 key that signs files.txt, or
    /// null when updates are not authenticated (optional in the file).
    /// </summary>
    public string? ContentPublicKey { get; init; }

    /// <summary>An extra certificate the HTTP facility trusts as a root (optional in the file, which names a PEM file).</summary>
    public X509Certificate2? TrustedCertificate { get; init; }

    /// <summary>The crash reporter's application identifier: 10 lower-case hexadecimal digits.</summary>
    public required string CrashReporterAppId { get; init; }

    /// <summary>The pass phrase the script files are encrypted with: 19 ASCII characters. Never log it.</summary>
    public required string ScriptPassPhrase { get; init; }

    /// <summary>The scripts' encryption IV as 32 hexadecimal digits. Never log it.</summary>
    public required string ScriptIv { get; init; }

    /// <summary>The ad network's application identifier: 7 digits.</summary>
    public required string AdAppId { get; init; }

    /// <summary>The ad network's application name.</summary>
    public required string AdAppName { get; init; }

    /// <summary>The sample game's server, "host:port"; optional in the file (default "127.0.0.1:3010").</summary>
    public string GameHost { get; init; } = DefaultGameHost;

    /// <summary>The game server the settings name when they leave out "gameHost".</summary>
    public const string DefaultGameHost = "127.0.0.1:3010";

    /// <summary>How many files the update downloads at a time; optional in the file (default 8, at most 64).</summary>
    public int DownloadConcurrency { get; init; } = DefaultDownloadConcurrency;

    /// <summary>The downloads the update runs at a time when the settings leave out "downloadConcurrency".</summary>
    public const int DefaultDownloadConcurrency = 8;

    /// <summary>The most downloads the settings may ask for at a time.</summary>
    public const int MaxDownloadConcurrency = 64;

    /// <summary>The largest body a content download may have, in bytes; optional in the file (default 1 GiB).</summary>
    public long MaxDownloadBytes { get; init; } = HttpLimits.Default.MaxResponseBytes;

    /// <summary>The connect time-out of the content requests; only tests move it off the facility's 10 s.</summary>
    internal TimeSpan ConnectTimeout { get; init; } = HttpLimits.Default.ConnectTimeout;

    /// <summary>The no-progress time-out of the content requests; only tests move it off the facility's 30 s.</summary>
    internal TimeSpan ProgressTimeout { get; init; } = HttpLimits.Default.ProgressTimeout;

    /// <summary>The version service's port; only tests move it off the fixed 5251.</summary>
    internal int VersionServicePort { get; init; } = 5251;

    /// <summary>The settings in force; set once at start with <see cref="Use"/>.</summary>
    public static DeploymentSettings Current =>
        s_current ?? throw new InvalidOperationException("The deployment settings have not been loaded.");

    /// <summary>Makes these settings the ones in force, their trusted certificate included.</summary>
    public static void Use(DeploymentSettings settings)
    {
        s_current = settings;
        HttpTrust.ExtraRoot = settings.TrustedCertificate;
    }

    /// <summary>Reads and checks a settings file; fails with <see cref="DeploymentSettingsException"/> naming the file and the faulty member.</summary>
    public static DeploymentSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeploymentSettingsException($"Cannot read the settings file {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks settings text; <paramref name="source"/> names it in errors.</summary>
    public static DeploymentSettings Parse(string text, string source)
    {
        JsonObject root;
        try
        {
            if (Vesta.JsonRecord.TwiceNamedMember(text) is { } twice)
            {
                throw new DeploymentSettingsException($"Settings {source}: member \"{twice}\" is named twice; name each member once.");
            }
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new DeploymentSettingsException($"Settings {source}: the file must hold one JSON object.");
        }
        catch (JsonException e)
        {
            throw new DeploymentSettingsException($"Settings {source}: not valid JSON ({e.Message}).");
        }

        var webHost = Member(root, source, "webHost", value => HostPattern().IsMatch(WithoutHttps(value)), "a host name or IP address, optionally after \"https://\", without port or path");
        var updateHost = Member(root, source, "updateHost", value => IsHostWithPort(WithoutHttps(value)), "a host name or IP address, optionally after \"https://\" and with \":port\", without path");
        return new DeploymentSettings
        {
            WebHost = WithoutHttps(webHost),
            WebScheme = SchemeOf(webHost),
            UpdateHost = WithoutHttps(updateHost),
            UpdateScheme = SchemeOf(updateHost),
            CrashReporterAppId = Member(root, source, "crashReporterAppId", AppIdPattern().IsMatch, "10 lower-case hexadecimal digits"),
            ScriptPassPhrase = Member(root, source, "scriptPassPhrase", PassPhrasePattern().IsMatch, "19 printable ASCII characters"),
            ScriptIv = Member(root, source, "scriptIv", IvPattern().IsMatch, "32 hexadecimal digits"),
            AdAppId = Member(root, source, "adAppId", AdAppIdPattern().IsMatch, "7 decimal digits"),
            AdAppName = Member(root, source, "adAppName", NonEmptyPattern().IsMatch, "a non-empty text"),
            GameHost = root.ContainsKey("gameHost")
                ? Member(root, source, "gameHost", IsHostWithRequiredPort, "a host name or IP address with \":port\"")
                : DefaultGameHost,
            DownloadConcurrency = (int)OptionalNumber(root, source, "downloadConcurrency", DefaultDownloadConcurrency, 1, MaxDownloadConcurrency),
            MaxDownloadBytes = OptionalNumber(root, source, "maxDownloadBytes", HttpLimits.Default.MaxResponseBytes, 1, long.MaxValue),
            ContentPublicKey = root.ContainsKey("contentPublicKey")
                ? Member(root, source, "contentPublicKey", IsPublicKey, "the base64 text of the DER SubjectPublicKeyInfo of a P-256 key (openssl pkey -pubout -outform DER | base64 -w0)")
                : null,
            TrustedCertificate = root.ContainsKey("trustedCertificate") ? Certificate(root, source) : null,
        };
    }

    private static string WithoutHttps(string value) => value.StartsWith(HttpsPrefix, StringComparison.Ordinal) ? value[HttpsPrefix.Length..] : value;

    private static string SchemeOf(string value) => value.StartsWith(HttpsPrefix, StringComparison.Ordinal) ? "https" : "http";

    private static bool IsPublicKey(string value)
    {
        try
        {
            ManifestSignature.PublicKeyFromBase64(value).Dispose();
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // The member names a PEM file, relative to the settings file's folder unless absolute.
    private static X509Certificate2 Certificate(JsonObject root, string source)
    {
        var name = Member(root, source, "trustedCertificate", NonEmptyPattern().IsMatch, "the path of a PEM certificate file");
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(source)) ?? ".", name);
        try
        {
            return X509Certificate2.CreateFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeploymentSettingsException($"Settings {source}: member \"trustedCertificate\": cannot read {path}: {e.Message}");
        }
        catch (CryptographicException e)
        {
            throw new DeploymentSettingsException($"Settings {source}: member \"trustedCertificate\": {path} holds no PEM certificate ({e.Message}).");
        }
    }

    private static long OptionalNumber(JsonObject root, string source, string name, long fallback, long min, long max)
    {
        if (!root.TryGetPropertyValue(name, out JsonNode? node))
        {
            return fallback;
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out long number) && number >= min && number <= max)
        {
            return number;
        }
        throw new DeploymentSettingsException($"Settings {source}: member \"{name}\" must be a whole number from {min} to {max}.");
    }

    /// <summary>The public members only; the pass phrase and the IV are masked.</summary>
    public override string ToString()
    {
        return $"webHost={WebScheme}://{WebHost} updateHost={UpdateScheme}://{UpdateHost} adAppName={AdAppName} (identifiers and script secrets hidden)";
    }

    private static string Member(JsonObject root, string source, string name, Func<string, bool> isValid, string expected)
    {
        // The value is never echoed: some members are secrets.
        if (!root.TryGetPropertyValue(name, out JsonNode? node) || node == null)
        {
            throw new DeploymentSettingsException($"Settings {source}: member \"{name}\" is missing; expected {expected}.");
        }
        if (node.GetValueKind() != JsonValueKind.String)
        {
            throw new DeploymentSettingsException($"Settings {source}: member \"{name}\" must be a JSON string; expected {expected}.");
        }
        string value = node.GetValue<string>();
        if (!isValid(value))
        {
            throw new DeploymentSettingsException($"Settings {source}: member \"{name}\" is malformed; expected {expected}.");
        }
        return value;
    }

    /// <summary>Forgets the settings in force.</summary>
    internal static void ResetForTests()
    {
        s_current = null;
        HttpTrust.ExtraRoot = null;
    }

    [GeneratedRegex(@"^[A-Za-z0-9]([A-Za-z0-9.-]*[A-Za-z0-9])?\z")]
    private static partial Regex HostPattern();

    private static bool IsHostWithRequiredPort(string value) => value.Contains(':') && IsHostWithPort(value);

    private static bool IsHostWithPort(string value)
    {
        int colon = value.LastIndexOf(':');
        if (colon < 0)
        {
            return HostPattern().IsMatch(value);
        }
        string port = value[(colon + 1)..];
        return HostPattern().IsMatch(value[..colon])
            && port.Length is > 0 and <= 5
            && port.All(char.IsAsciiDigit)
            && int.Parse(port) is > 0 and <= 65535;
    }

    [GeneratedRegex(@"^[0-9a-f]{10}\z")]
    private static partial Regex AppIdPattern();

    [GeneratedRegex(@"^[\x20-\x7E]{19}\z")]
    private static partial Regex PassPhrasePattern();

    [GeneratedRegex(@"^[0-9A-Fa-f]{32}\z")]
    private static partial Regex IvPattern();

    [GeneratedRegex(@"^[0-9]{7}\z")]
    private static partial Regex AdAppIdPattern();

    [GeneratedRegex(@"\S")]
    private static partial Regex NonEmptyPattern();
}
