/*
 * Checks how deployment settings are parsed from JSON and how faults are reported. Most tests
 * start from one valid text, change a single member and expect an exception that names that
 * member. Others cover the optional members and their defaults, the content key, the certificate
 * read from disk and the repository's own settings file. Messages and the text form must not
 * reveal secret values.
 */
using System.Text.Json.Nodes;
using BrackenFold;

namespace BrackenFold.Tests.Framework;

public class DeploymentSettingsTests
{
    /// <summary>
    /// Holds the required members only, so it also serves to check the defaults of the optional
    /// ones. Tests parse it afresh for each change, so one altered member cannot affect the next
    /// case.
    /// </summary>
    private const string Valid =
        """
        {
          "webHost": "127.0.0.1",
          "updateHost": "cdn.example.test:5252",
          "crashReporterAppId": "3fa9c2e1b7",
          "scriptPassPhrase": "fold-leaf-7Qm2xR9wk",
          "scriptIv": "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2b",
          "adAppId": "5012345",
          "adAppName": "brackenFold"
        }
        """;

    [Fact]
    public void The_repository_settings_file_loads_and_its_text_form_hides_the_secrets()
    {
        string path = Path.Combine(RepositoryRoot(), "settings", "dev.json");

        DeploymentSettings settings = DeploymentSettings.Load(path);

        Assert.Equal("127.0.0.1", settings.WebHost);
        Assert.Equal(19, settings.ScriptPassPhrase.Length);
        // ToString may end up in logs, so the pass phrase, the IV and the crash reporter id must
        // not appear in it.
        string text = settings.ToString();
        Assert.DoesNotContain(settings.ScriptPassPhrase, text);
        Assert.DoesNotContain(settings.ScriptIv, text);
        Assert.DoesNotContain(settings.CrashReporterAppId, text);
    }

    /// <summary>
    /// Several cases miss by one detail: ports 0 and 70000 lie outside 1 to 65535, one pass phrase
    /// is a character short, and another has the right 19 characters but one is not ASCII. One IV
    /// ends in a non-hex letter, another in a line break, which a pattern closed with $ would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData("webHost", "http://127.0.0.1")]
    [InlineData("webHost", "https://127.0.0.1:5251")]
    [InlineData("updateHost", "https:/127.0.0.1")]
    [InlineData("updateHost", "ftp://127.0.0.1")]
    [InlineData("webHost", "127.0.0.1:5251")]
    [InlineData("updateHost", "127.0.0.1:0")]
    [InlineData("updateHost", "127.0.0.1:70000")]
    [InlineData("updateHost", "127.0.0.1/Android")]
    [InlineData("crashReporterAppId", "3FA9C2E1B7")]
    [InlineData("crashReporterAppId", "3fa9c2e1b")]
    [InlineData("scriptPassPhrase", "fold-leaf-7Qm2xR9w")]
    [InlineData("scriptPassPhrase", "fold-leaf-7Qm2xR9wé")]
    [InlineData("scriptIv", "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2g")]
    [InlineData("scriptIv", "5a1c9e7b3d2f4a6c8e0b1d3f5a7c9e2b\n")]
    [InlineData("adAppId", "501234")]
    [InlineData("adAppName", " ")]
    public void A_malformed_member_is_named_and_its_value_is_not_echoed(string member, string value)
    {
        JsonObject root = JsonNode.Parse(Valid)!.AsObject();
        root[member] = value;

        var failure = Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(root.ToJsonString(), "test.json"));

        Assert.Contains($"\"{member}\"", failure.Message);
        Assert.Contains("test.json", failure.Message);
        // A blank value trims to the empty string, which every message contains, so the check
        // would fail for no reason.
        if (value.Trim().Length > 0)
        {
            Assert.DoesNotContain(value.Trim(), failure.Message);
        }
    }

    [Theory]
    [InlineData("scriptIv")]
    [InlineData("adAppName")]
    public void A_missing_or_non_text_member_is_named(string member)
    {
        // Two separate copies, because one loses the member and the other gets a number in its
        // place.
        JsonObject missing = JsonNode.Parse(Valid)!.AsObject();
        missing.Remove(member);
        JsonObject number = JsonNode.Parse(Valid)!.AsObject();
        number[member] = 12;

        Assert.Contains($"\"{member}\" is missing", Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(missing.ToJsonString(), "s")).Message);
        Assert.Contains($"\"{member}\" must be a JSON string", Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(number.ToJsonString(), "s")).Message);
    }

    [Fact]
    public void A_member_named_twice_is_named_and_neither_value_is_taken()
    {
        // The duplicate is spliced into the text, since a JsonObject cannot hold the same name
        // twice.
        string text = Valid.Replace("\"adAppId\"", "\"scriptIv\": \"00000000000000000000000000000000\",\n  \"adAppId\"");

        var failure = Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(text, "test.json"));

        // Comparing the whole message also shows that neither of the two values is echoed.
        Assert.Equal("Settings test.json: member \"scriptIv\" is named twice; name each member once.", failure.Message);
    }

    [Fact]
    public void The_download_members_are_optional_and_checked()
    {
        DeploymentSettings defaults = DeploymentSettings.Parse(Valid, "s");
        // The default size limit is 1L << 30 = 1,073,741,824 bytes.
        Assert.Equal((8, 1L << 30), (defaults.DownloadConcurrency, defaults.MaxDownloadBytes));

        JsonObject root = JsonNode.Parse(Valid)!.AsObject();
        root["downloadConcurrency"] = 16;
        // Beyond int's maximum of 2,147,483,647, so the member has to be read as a long.
        root["maxDownloadBytes"] = 5000000000;
        DeploymentSettings set = DeploymentSettings.Parse(root.ToJsonString(), "s");
        Assert.Equal((16, 5000000000L), (set.DownloadConcurrency, set.MaxDownloadBytes));

        // Covers numbers out of range (0 and 65), a fraction, and a number written as text; all
        // share the same message.
        foreach (var (member, value) in new (string, JsonNode)[] { ("downloadConcurrency", 0), ("downloadConcurrency", 65), ("downloadConcurrency", 2.5), ("downloadConcurrency", "8"), ("maxDownloadBytes", 0) })
        {
            JsonObject bad = JsonNode.Parse(Valid)!.AsObject();
            bad[member] = value;
            var failure = Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(bad.ToJsonString(), "s"));
            Assert.Contains($"\"{member}\" must be a whole number", failure.Message);
        }
    }

    [Fact]
    public void Hosts_may_name_https_and_the_content_key_and_certificate_are_optional()
    {
        // A fresh key pair per run; only its public half goes into the settings.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        JsonObject root = JsonNode.Parse(Valid)!.AsObject();
        root["webHost"] = "https://version.example.test";
        root["updateHost"] = "https://cdn.example.test:8443";
        root["contentPublicKey"] = publicKey;

        DeploymentSettings settings = DeploymentSettings.Parse(root.ToJsonString(), "s");
        DeploymentSettings plain = DeploymentSettings.Parse(Valid, "s");

        // The scheme is split off the host, while the port of the update host stays part of it.
        Assert.Equal(("https", "version.example.test", "https", "cdn.example.test:8443", publicKey),
            (settings.WebScheme, settings.WebHost, settings.UpdateScheme, settings.UpdateHost, settings.ContentPublicKey));
        // A host without a scheme means http, and absent optional members are null rather than an
        // error.
        Assert.Equal(("http", "http", null, null), (plain.WebScheme, plain.UpdateScheme, plain.ContentPublicKey, plain.TrustedCertificate));
    }

    /// <summary>
    /// Besides text that is not base64, the cases include 91 bytes, the length of a P-256 key in
    /// this form, that are not valid DER, well-formed keys of another curve or algorithm, and a
    /// valid key followed by one extra byte.
    /// </summary>
    public static TheoryData<string> MalformedContentKeys()
    {
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        using var p256 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        return new TheoryData<string>
        {
            "not base64 at all!",
            Convert.ToBase64String(new byte[91]),
            Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()),
            Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()),
            Convert.ToBase64String([.. p256.ExportSubjectPublicKeyInfo(), 0]),
            "",
        };
    }

    [Theory]
    [MemberData(nameof(MalformedContentKeys))]
    public void A_content_key_that_is_no_p256_public_key_is_named(string value)
    {
        JsonObject root = JsonNode.Parse(Valid)!.AsObject();
        root["contentPublicKey"] = value;

        var failure = Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(root.ToJsonString(), "s"));

        // Only the start of the message is compared, so wording after the expected format is left
        // open.
        Assert.StartsWith("Settings s: member \"contentPublicKey\" is malformed; expected the base64 text of the DER SubjectPublicKeyInfo of a P-256 key", failure.Message);
    }

    [Fact]
    public void The_trusted_certificate_is_read_beside_the_settings_file_and_a_bad_one_is_named()
    {
        string folder = Directory.CreateTempSubdirectory("brackenfold-settings-").FullName;
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            using var certificate = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=private CA", key, System.Security.Cryptography.HashAlgorithmName.SHA256)
                .CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllText(Path.Combine(folder, "ca.pem"), certificate.ExportCertificatePem());
            // Has the PEM frame but no certificate inside, so the file can be read and fails only
            // when its content is parsed.
            File.WriteAllText(Path.Combine(folder, "junk.pem"), "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n");
            string Settings(string file)
            {
                JsonObject root = JsonNode.Parse(Valid)!.AsObject();
                root["trustedCertificate"] = file;
                return root.ToJsonString();
            }
            // This file is never written: the text is passed in directly, and the path serves to
            // locate certificate names relative to its folder.
            string source = Path.Combine(folder, "prod.json");

            // The thumbprint identifies the certificate, so equality shows that the very file
            // beside the settings was loaded.
            Assert.Equal(certificate.Thumbprint, DeploymentSettings.Parse(Settings("ca.pem"), source).TrustedCertificate!.Thumbprint);
            Assert.Contains("member \"trustedCertificate\": cannot read", Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(Settings("absent.pem"), source)).Message);
            Assert.Contains("holds no PEM certificate", Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(Settings("junk.pem"), source)).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An array is valid JSON but not an object, and the last case breaks off in the middle of a
    /// member.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"webHost\": ")]
    public void Text_that_is_no_json_object_fails_clearly(string text)
    {
        Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(text, "s"));
    }

    /// <summary>
    /// Climbs from the test output folder to the one holding the solution file, so the test does
    /// not depend on the working directory. GetDirectoryName returns null above the file system
    /// root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "brackenfold.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }
        return folder ?? throw new InvalidOperationException("The repository root was not found above the test folder.");
    }
}
