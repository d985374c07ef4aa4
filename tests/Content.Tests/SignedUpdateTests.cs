/*
 * Runs the complete update of a shell session against local servers whose files.txt is signed.
 * InitializeAsync creates the world and a key pair, then publishes the source with that key. The
 * theory changes the signature or the manifest on the server only, after the data folder has
 * received its copy, and checks that the session either finishes the update or leaves the local
 * manifest and script as they were. The HTTPS test serves the same published folder over TLS and
 * starts two sessions in turn, without and with the certificate trusted.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using BrackenFold.DevServer.Update;
using BrackenFold.Publisher;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace BrackenFold.Content.Tests;

/// <summary>
/// The update with a content key: files.txt is used only when files.txt.sig is the publisher's
/// signature over its exact bytes; anything else stops the update before anything is written.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SignedUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before each test; the same holds for the two key
    /// fields.
    /// </summary>
    private ContentWorld world = null!;
    private string keyFile = "";
    private string publicKey = "";

    public async Task InitializeAsync()
    {
        world = await ContentWorld.CreateAsync();
        (keyFile, publicKey) = OpenSsl.MakeKeyPair(world.Temp.Path);
        // The key must stay open until Publish returns, since the manifest is signed in that call.
        using var key = PublishSettings.LoadSigningKey(keyFile);
        ContentPublisher.Publish(world.Temp.Combine("source"), world.Temp.Combine("server"), new PublishSettings(TestKeys.PassPhrase, TestKeys.Iv) { SigningKey = key });
    }

    public async Task DisposeAsync() => await world.DisposeAsync();

    private string ServerFile(string name) => Path.Combine(world.ServerPlatform, name);

    /// <summary>
    /// The flag says whether the update may go on. The texts must match the case labels in the
    /// test: "genuine" has none on purpose, as it leaves the publisher's signature untouched, and a
    /// mistyped name would run the same way.
    /// </summary>
    public static TheoryData<string, bool> Signatures() => new()
    {
        { "genuine", true },
        { "made by openssl with the right key", true },
        { "manifest changed after signing", false },
        { "made with another key", false },
        { "missing", false },
        { "truncated", false },
        { "empty", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void OnlyTheRightKeysSignatureOverTheExactManifestLetsTheUpdateGoOn(string signature, bool verifies)
    {
        // The copy must precede the changes to the server. The altered script then gives the
        // update something to download, and removing the local signature means that one can only
        // come from the server.
        world.CopyServerBuildToData();
        File.WriteAllText(world.DataPath + "/Script/main.js", "old");
        File.Delete(world.DataPath + "/" + ManifestSignature.FileName);
        var localManifest = File.ReadAllBytes(world.DataPath + "/files.txt");
        var sig = ServerFile(ManifestSignature.FileName);
        switch (signature)
        {
            case "made by openssl with the right key":
                // Signs with a second implementation, so verification has to accept the standard
                // signature format and not just what ManifestSignature.Sign writes.
                OpenSsl.Run("dgst", "-sha256", "-sign", keyFile, "-out", sig, ServerFile("files.txt"));
                break;
            case "manifest changed after signing":
                // The added line has the form of a normal entry, path, bar and 32 digits, so the
                // signature is what must reject it. The .sig file still covers the shorter
                // manifest.
                File.AppendAllText(ServerFile("files.txt"), "/extra.js|" + new string('0', 32) + "\n");
                break;
            case "made with another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // The signature is well formed and covers the right bytes; the key is the only
                    // thing wrong.
                    File.WriteAllBytes(sig, ManifestSignature.Sign(File.ReadAllBytes(ServerFile("files.txt")), other));
                }
                break;
            case "missing":
                File.Delete(sig);
                break;
            case "truncated":
                File.WriteAllBytes(sig, File.ReadAllBytes(sig)[..^5]);
                break;
            case "empty":
                // Differs from "missing": the request succeeds here but delivers zero bytes, while
                // the deleted file is not found.
                File.WriteAllBytes(sig, []);
                break;
        }

        // ShellSession.Settings sets no content key, so it is added to a copy of the settings
        // here.
        using var session = world.Start(settings: ShellSession.Settings(world.Server.Host) with { ContentPublicKey = publicKey });
        session.RunToEnd();

        if (verifies)
        {
            Assert.True(session.Initialised);
            Assert.Equal(["UpdateStart", "UpdateExtract", "UpdateFinish"], session.MessageNames);
            Assert.Equal(File.ReadAllBytes(ServerFile("Script/main.js")), File.ReadAllBytes(world.DataPath + "/Script/main.js"));
            return;
        }
        var error = Assert.Single(session.ErrorLines);
        Assert.StartsWith("远程files.txt的签名验证失败 (", error);
        Assert.Contains($"http://{world.Server.Host}/Android/files.txt.sig", error);
        // One message in the whole run, carrying the logged text: the update stopped before even
        // UpdateStart was sent.
        Assert.Equal([("UpdateError", (object?)error)], session.Messages.Select(m => (m.Name, m.Body)));
        Assert.False(session.Initialised);
        // Tells something mainly for the changed manifest, since in the other failing cases the
        // server's files.txt equals the local one. There the script that is still "old" shows that
        // nothing was downloaded.
        Assert.Equal(localManifest, File.ReadAllBytes(world.DataPath + "/files.txt"));
        Assert.Equal("old", File.ReadAllText(world.DataPath + "/Script/main.js"));
    }

    [Fact]
    public async Task AnUpdateOverHttpsFromAServerWithAPrivateCertificateWorksOnceTheSettingTrustsIt()
    {
        world.CopyServerBuildToData();
        File.WriteAllText(world.DataPath + "/Script/main.js", "old");
        using var certificate = LoopbackCertificate();
        File.WriteAllText(world.Temp.Combine("loopback.pem"), certificate.ExportCertificatePem());
        await using var server = await StartTlsServerAsync(world.Temp.Combine("server"), certificate);
        // Parse gets the JSON as text; this path serves as the base for relative names. From
        // deploy/, "../loopback.pem" leads to the certificate written above.
        var settingsFile = world.Temp.Write("deploy/settings.json", "{}");
        // With two dollar signs, single braces are plain JSON and double braces insert values. The
        // optional last entry brings its own leading comma, so the JSON is valid with and without
        // it.
        string Settings(bool trusted) => $$"""
            {
              "webHost": "127.0.0.1", "updateHost": "https://{{server.Host}}", "crashReporterAppId": "0123456789",
              "scriptPassPhrase": "{{TestKeys.PassPhrase}}", "scriptIv": "{{Convert.ToHexString(TestKeys.Iv)}}",
              "adAppId": "5000000", "adAppName": "test", "contentPublicKey": "{{publicKey}}"
              {{(trusted ? ", \"trustedCertificate\": \"../loopback.pem\"" : "")}}
            }
            """;

        // The block disposes this session before the next one starts, because both use the same
        // process-wide engine. It fails at the very first file, the manifest, so the script is
        // still "old" for the second run.
        using (var untrusted = world.Start(settings: DeploymentSettings.Parse(Settings(trusted: false), settingsFile)))
        {
            untrusted.RunToEnd();
            var error = Assert.Single(untrusted.ErrorLines);
            Assert.StartsWith($"获取远程文件https://{server.Host}/Android/files.txt错误:", error);
            Assert.EndsWith("错误:TLS: the certificate of 127.0.0.1 is not trusted (self-signed certificate)", error);
        }

        using var trusted = world.Start(settings: DeploymentSettings.Parse(Settings(trusted: true), settingsFile));
        trusted.RunToEnd();

        Assert.True(trusted.Initialised);
        // The doubled slash is expected: the folder address ends in a slash and each manifest
        // entry begins with one.
        Assert.Contains($"开始下载:https://{server.Host}/Android//Script/main.js", trusted.InfoLines);
        Assert.Equal(File.ReadAllBytes(ServerFile("Script/main.js")), File.ReadAllBytes(world.DataPath + "/Script/main.js"));
    }

    // A self-signed certificate for 127.0.0.1, as a deployment's private CA would issue one.
    private static X509Certificate2 LoopbackCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=brackenFold test update server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients reach the server by IP address, and TLS checks that against the alternative
        // names, so the common name alone would not match.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        // Starting five minutes back keeps the certificate valid at the handshake despite small
        // clock differences.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX yields a certificate that holds its own private key, so the
        // first one and the key can be disposed here. The caller owns the result.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    private static async Task<TlsServer> StartTlsServerAsync(string publishedFolder, X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS configuration; this puts it back.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        app.UseUpdateFiles(publishedFolder);
        await app.StartAsync();
        return new TlsServer(app);
    }

    private sealed class TlsServer(WebApplication app) : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a port, and Urls shows the real one only after the start,
        /// so a TlsServer is made from a running app.
        /// </summary>
        public string Host => $"127.0.0.1:{new Uri(app.Urls.First()).Port}";

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
