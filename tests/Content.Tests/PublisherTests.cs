/*
 * Publishes small content sources with ContentPublisher and checks the result from the reader's
 * side: the files.txt lines, the decrypted scripts, the archives, the signature and the errors.
 * WriteSource builds the common source, which the failure tests then damage. Those that publish a
 * bad source first put an earlier files.txt in the output folder and check that it survives,
 * because a failed publish must leave the previous one usable. Signing keys are made and
 * signatures verified by the openssl command, independently of the code under test.
 */
using System.Security.Cryptography;
using System.Text;
using BrackenFold.Publisher;
using Vesta.Archives;
using Vesta.Scripting;

namespace BrackenFold.Content.Tests;

public sealed class PublisherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case starts with its
    /// own folder.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    internal static PublishSettings Settings => new(TestKeys.PassPhrase, TestKeys.Iv);

    /// <summary>A small content source: two scripts and three archives, hero → ui, base and ui → base.</summary>
    internal static string WriteSource(TempFolder temp, string name = "source")
    {
        // Files under scripts are published as /Script/ plus their relative path, and each folder
        // under archives becomes one archive, so archives/ui turns into /ui.vesta3d.
        temp.Write($"{name}/scripts/main.js", "export function main() { return '开始'; }\n");
        temp.Write($"{name}/scripts/game/rules/board.js", "export const size = 9;\n");
        temp.Write($"{name}/archives/base/strings.json", "{\"title\":\"brackenFold\"}");
        temp.Write($"{name}/archives/ui/Icon.png", TestAssets.Png(4, 4));
        temp.Write($"{name}/archives/ui/deps.json", "[\"base\"]");
        temp.Write($"{name}/archives/hero/walk.wav", TestAssets.Wav());
        // Names one dependency without the archive suffix and one with it; both forms must
        // resolve.
        temp.Write($"{name}/archives/hero/deps.json", "[\"ui\", \"base.vesta3d\"]");
        return temp.Combine(name);
    }

    /// <summary>The files.txt paths of the engine's start-up modules, which every build carries, in manifest order.</summary>
    internal static IEnumerable<string> StartupModuleEntries =>
        ScriptEnvironment.StartupModules.Select(m => "/Script/" + m).Order(StringComparer.Ordinal);

    /// <summary>
    /// Keys are paths relative to the folder, so trees published to different places can be
    /// compared directly.
    /// </summary>
    private static Dictionary<string, byte[]> ReadTree(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    [Fact]
    public void PublishWritesTheLayoutTheShellReads()
    {
        var source = WriteSource(temp);
        var progress = new List<PublishProgress>();

        var folder = ContentPublisher.Publish(source, temp.Combine("out"), Settings, new SynchronousProgress(progress));

        Assert.Equal(temp.Combine("out", "Android"), folder);
        var manifestText = File.ReadAllText(Path.Combine(folder, "files.txt"));
        Assert.DoesNotContain('\r', manifestText);
        // Every line ends with LF, so the split leaves one empty string at the end, which is
        // checked and then cut off.
        var lines = manifestText.Split('\n');
        Assert.Equal("", lines[^1]);
        var entries = lines[..^1].Select(l => l.Split('|')).ToList();
        // The order is ordinal: capitals sort before small letters, which puts /Android and
        // /Script ahead of /base.vesta3d.
        Assert.Equal(
            ["/Android", "/Script/game/rules/board.js", "/Script/main.js", .. StartupModuleEntries, "/base.vesta3d", "/hero.vesta3d", "/ui.vesta3d"],
            entries.Select(e => e[0]));
        // The digest covers the published bytes, which for a script are the encrypted ones,
        // because that is what a client downloads. Paths start with a slash, so plain
        // concatenation gives the file.
        foreach (var entry in entries)
        {
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(folder + entry[0]))), entry[1]);
        }
        // One report per manifest entry, counting up from 1 without gaps.
        Assert.Equal(Enumerable.Range(1, entries.Count), progress.Select(p => p.Done));

        Assert.Equal("export function main() { return '开始'; }\n", DecryptScript(folder, "main.js"));
        Assert.Equal(ScriptEnvironment.StartupModuleSource("vesta/require.js"), DecryptScript(folder, "vesta/require.js"));

        // The file named Android is itself an archive; the dependency table is an asset inside it.
        var manifest = Archive.LoadFromMemory(File.ReadAllBytes(Path.Combine(folder, "Android")))!
            .LoadAsset<ArchiveManifest>(ArchiveFormat.ManifestAssetName)!;
        // The hero archive names ui and base, and ui names base again; base must still be listed
        // once.
        Assert.Equal(["base.vesta3d", "ui.vesta3d"], manifest.GetAllDependencies("hero.vesta3d"));
        var ui = Archive.LoadFromMemory(File.ReadAllBytes(Path.Combine(folder, "ui.vesta3d")))!;
        // Assets are looked up by file name without extension: Icon.png is "Icon".
        Assert.Equal(4, ui.LoadAsset<TextureAsset>("Icon")!.Width);
        var strings = Archive.LoadFromMemory(File.ReadAllBytes(Path.Combine(folder, "base.vesta3d")))!;
        Assert.Equal(["strings"], strings.AssetNames);
        Assert.NotNull(strings.LoadAsset<TextAsset>("strings"));
    }

    [Fact]
    public void SameInputGivesByteIdenticalOutputAndAnUnchangedFileKeepsItsDigest()
    {
        // The sources have the same content in differently named folders, so a folder name or a
        // time leaking into the output would make the trees differ.
        var first = ContentPublisher.Publish(WriteSource(temp, "a"), temp.Combine("out1"), Settings);
        var second = ContentPublisher.Publish(WriteSource(temp, "b"), temp.Combine("out2"), Settings);
        Assert.Equal(ReadTree(first), ReadTree(second));

        temp.Write("b/scripts/main.js", "export function main() { return 'changed'; }\n");
        // Publishes over out2 and leaves out1 as the record of the state before the change.
        var third = ContentPublisher.Publish(temp.Combine("b"), temp.Combine("out2"), Settings);
        var before = File.ReadAllLines(Path.Combine(first, "files.txt"));
        var after = File.ReadAllLines(Path.Combine(third, "files.txt"));
        // Except removes the lines that both manifests share. What remains is the changed script's
        // line; if archives were not reproducible, theirs would show up too.
        Assert.Equal(["/Script/main.js"], before.Except(after).Select(l => l.Split('|')[0]));
    }

    /// <summary>
    /// Each row carries an action rather than a ready folder, since the temporary folder exists
    /// only once the test instance does. The unreadable file is a symbolic link to a target that
    /// does not exist: it is listed with the folder but cannot be opened.
    /// </summary>
    public static TheoryData<string, Action<TempFolder>, string> BrokenSources() => new()
    {
        { "missing source", t => { }, "does not exist" },
        { "missing scripts folder", t => t.Write("source/archives/ui/a.txt", "a"), "no scripts folder" },
        { "unknown dependency", t => { WriteSource(t); t.Write("source/archives/ui/deps.json", "[\"base\", \"fonts\"]"); }, "depends on fonts.vesta3d, which does not exist" },
        { "deps.json not an array", t => { WriteSource(t); t.Write("source/archives/ui/deps.json", "{\"a\":1}"); }, "JSON array of archive names" },
        { "unreadable file", t => { WriteSource(t); File.CreateSymbolicLink(t.Combine("source", "scripts", "gone.js"), t.Combine("nowhere.js")); }, "Cannot read" },
        { "texture that is no PNG", t => { WriteSource(t); t.Write("source/archives/ui/Broken.png", "not a picture"); }, "is not a PNG file" },
        { "own start-up module", t => { WriteSource(t); t.Write("source/scripts/vesta/frame.js", "(function () { return {}; })"); }, "differs from the script environment's start-up module vesta/frame.js" },
    };

    [Fact]
    public void ASourceCopyOfAStartUpModuleThatMatchesTheEnginesIsTakenAsIs()
    {
        var plain = ContentPublisher.Publish(WriteSource(temp, "a"), temp.Combine("out1"), Settings);
        WriteSource(temp, "b");
        // The counterpart of the "own start-up module" row: a copy with the engine's exact text is
        // accepted and changes nothing in the output, while a differing one is refused.
        temp.Write("b/scripts/vesta/require.js", ScriptEnvironment.StartupModuleSource("vesta/require.js"));

        var withCopy = ContentPublisher.Publish(temp.Combine("b"), temp.Combine("out2"), Settings);

        Assert.Equal(ReadTree(plain), ReadTree(withCopy));
    }

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourceFailsClearlyAndKeepsTheEarlierPublish(string why, Action<TempFolder> prepare, string message)
    {
        // Stands for an earlier publish; it is written before the source is damaged and must come
        // through unchanged.
        var earlier = temp.Write("out/Android/files.txt", "/old|0123");
        prepare(temp);

        var error = Assert.Throws<PublishException>(() => ContentPublisher.Publish(temp.Combine("source"), temp.Combine("out"), Settings));

        // Assert.True is used instead of Assert.Contains so that a failure names the row.
        Assert.True(error.Message.Contains(message), $"{why}: {error.Message}");
        Assert.Equal("/old|0123", File.ReadAllText(earlier));
        // The publisher's working folder beside the output must be gone after a failure as well.
        Assert.False(Directory.Exists(temp.Combine("out", "Android.publishing")), why);
    }

    [SmallDiskFact]
    public void AFullOutputDiskFailsClearlyAndKeepsTheEarlierPublish()
    {
        WriteSource(temp);
        // A 512 KiB asset against a 256 KiB disk, so the output cannot fit. The source lies
        // outside the mounted folder and is not limited by it.
        temp.Write("source/archives/base/big.bin", new byte[512 * 1024]);
        using var disk = SmallDisk.Mount(temp.Combine("out"), 256 * 1024);
        // Written after the mount, because mounting over the folder would hide a file put there
        // before.
        var earlier = temp.Write("out/Android/files.txt", "/old|0123");

        var error = Assert.Throws<PublishException>(() => ContentPublisher.Publish(temp.Combine("source"), temp.Combine("out"), Settings));

        Assert.StartsWith($"Cannot write the published content into {temp.Combine("out", "Android")}: No space left on device", error.Message);
        Assert.Equal("/old|0123", File.ReadAllText(earlier));
        Assert.False(Directory.Exists(temp.Combine("out", "Android.publishing")));
    }

    /// <summary>
    /// Each row gives a file to add and a part of the refusal. The long path has five folders of
    /// 220 characters, 1100 in all: over the limit of 1024 for the whole path, yet each name is
    /// short enough for common file systems to create. The line break must appear escaped in the
    /// message.
    /// </summary>
    public static TheoryData<string, string> NamesTheManifestCannotCarry() => new()
    {
        { "source/scripts/a|b.js", "/Script/a|b.js\", holds a \"|\"" },
        { "source/scripts/line\nbreak.js", "/Script/line\\u000abreak.js\", holds a \"|\", a backslash, a colon or a control character" },
        { "source/scripts/back\\slash.js", "holds a \"|\", a backslash" },
        { $"source/scripts/{string.Join('/', Enumerable.Repeat(new string('n', 220), 5))}/deep.js", "is longer than 1024 characters" },
        { "source/archives/u|i/a.txt", "/u|i.vesta3d\", holds a \"|\"" },
    };

    [Theory]
    [MemberData(nameof(NamesTheManifestCannotCarry))]
    public void NameTheManifestCannotCarryIsRefusedNamingTheFile(string file, string reason)
    {
        WriteSource(temp);
        var earlier = temp.Write("out/Android/files.txt", "/old|0123");
        temp.Write(file, "x");

        var error = Assert.Throws<PublishException>(() => ContentPublisher.Publish(temp.Combine("source"), temp.Combine("out"), Settings));

        // For an archive the name at fault is the folder's, since that becomes the archive name:
        // source/archives/u|i/a.txt is reported as source/archives/u|i. A script is reported by
        // its own path.
        var source = temp.Combine(file.StartsWith("source/archives", StringComparison.Ordinal) ? Path.GetDirectoryName(file)! : file);
        // Printable gives the path the same escaping as the message, which matters for the name
        // with a line break.
        Assert.StartsWith(ManifestReader.Printable(source) + " cannot be published: its path in files.txt, \"", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Equal("/old|0123", File.ReadAllText(earlier));
    }

    [Fact]
    public void ProgressAnimatesOnATerminalAndPrintsAFewPlainLinesElsewhere()
    {
        var plain = new StringWriter();
        var terminal = new StringWriter();
        // Both bars receive the same reports, so the outputs differ only through the animate flag.
        var bars = new[] { new ConsoleProgressBar(plain, animate: false), new ConsoleProgressBar(terminal, animate: true) };

        for (var done = 1; done <= 2000; done++)
        {
            foreach (var bar in bars)
            {
                bar.Report(new PublishProgress(done, 2000, $"Script/m{done}.js"));
            }
        }

        Assert.DoesNotContain('\r', plain.ToString());
        // Without animation, 2000 reports shrink to the first and then one per quarter, 2000 / 4 =
        // 500 apart.
        Assert.Equal(["publishing: 1/2000 written", "publishing: 500/2000 written", "publishing: 1000/2000 written", "publishing: 1500/2000 written", "publishing: 2000/2000 written"],
            plain.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A terminal line is redrawn with one carriage return per report.
        Assert.Equal(2000, terminal.ToString().Count(c => c == '\r'));
    }

    [Fact]
    public void WithASigningKeyTheManifestsSignatureIsWrittenAsOpensslChecksIt()
    {
        var (keyFile, _) = OpenSsl.MakeKeyPair(temp.Path);
        // The test owns the key and disposes it at the end of the method, after publishing has
        // used it.
        using var key = PublishSettings.LoadSigningKey(keyFile);

        var signed = ContentPublisher.Publish(WriteSource(temp), temp.Combine("signed"), new PublishSettings(TestKeys.PassPhrase, TestKeys.Iv) { SigningKey = key });
        var unsigned = ContentPublisher.Publish(temp.Combine("source"), temp.Combine("unsigned"), Settings);

        OpenSsl.Run("pkey", "-in", keyFile, "-pubout", "-out", temp.Combine("public.pem"));
        // openssl expects an ECDSA signature as binary DER, so this fails if the file holds base64
        // text or the bare r and s values.
        var verdict = OpenSsl.Run("dgst", "-sha256", "-verify", temp.Combine("public.pem"), "-signature", Path.Combine(signed, ManifestSignature.FileName), Path.Combine(signed, "files.txt"));
        Assert.Equal("Verified OK\n", Encoding.ASCII.GetString(verdict));
        Assert.False(File.Exists(Path.Combine(unsigned, ManifestSignature.FileName)));
        // The signature covers files.txt, so listing it there would change the very bytes it
        // signs.
        Assert.DoesNotContain(ManifestSignature.FileName, File.ReadAllText(Path.Combine(signed, "files.txt")));
    }

    /// <summary>
    /// The first value selects how the test makes the key file, the second is a part of the
    /// expected message. RSA and a file without PEM share one reason, as neither yields an EC
    /// private key.
    /// </summary>
    public static TheoryData<string, string> UnusableSigningKeys() => new()
    {
        { "encrypted", "the key is encrypted; write it unencrypted with: openssl pkcs8 -topk8 -nocrypt" },
        { "RSA", "holds no EC private key" },
        { "P-384", "the key is not on the P-256 curve" },
        { "no PEM", "holds no EC private key" },
        { "missing", "Cannot read the signing key" },
    };

    [Theory]
    [MemberData(nameof(UnusableSigningKeys))]
    public void AnUnusableSigningKeyIsRefusedNamingTheFile(string kind, string reason)
    {
        var file = temp.Combine("key.pem");
        // "missing" has no case on purpose of the row: the file is never created, and loading must
        // fail on reading it.
        switch (kind)
        {
            case "encrypted":
                OpenSsl.Run("genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:P-256", "-aes-256-cbc", "-pass", "pass:secret", "-out", file);
                break;
            case "RSA":
                OpenSsl.Run("genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:2048", "-out", file);
                break;
            case "P-384":
                OpenSsl.Run("genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:P-384", "-out", file);
                break;
            case "no PEM":
                File.WriteAllText(file, "not a key");
                break;
        }

        var error = Assert.Throws<PublishException>(() => PublishSettings.LoadSigningKey(file));

        Assert.Contains(file, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void SettingsFileIsReadAndCheckedClearly()
    {
        // Upper-case hexadecimal is used here and lower-case in the file without a pass phrase,
        // whose vector is complete so that the phrase is the one thing missing. The short file has
        // 4 digits instead of 32.
        var good = temp.Write("good.json", "{\"scriptPassPhrase\":\"abc\",\"scriptIv\":\"00112233445566778899AABBCCDDEEFF\"}");
        var shortIv = temp.Write("short.json", "{\"scriptPassPhrase\":\"abc\",\"scriptIv\":\"0011\"}");
        var noPhrase = temp.Write("none.json", "{\"scriptIv\":\"00112233445566778899aabbccddeeff\"}");

        var settings = PublishSettings.Load(good);

        Assert.Equal("abc", settings.ScriptPassPhrase);
        Assert.Equal(TestKeys.Iv, settings.ScriptIv);
        Assert.Contains("32 hexadecimal digits", Assert.Throws<PublishException>(() => PublishSettings.Load(shortIv)).Message);
        Assert.Contains("scriptPassPhrase", Assert.Throws<PublishException>(() => PublishSettings.Load(noPhrase)).Message);
        // An absent file must surface as a PublishException too, not as a bare I/O exception.
        Assert.Contains("Cannot read", Assert.Throws<PublishException>(() => PublishSettings.Load(temp.Combine("absent.json"))).Message);
    }

    private static string DecryptScript(string folder, string module)
    {
        // The module name may contain folders, as in "vesta/require.js", and is resolved below
        // Script.
        var bytes = File.ReadAllBytes(Path.Combine(folder, "Script", module));
        return Encoding.UTF8.GetString(TestKeys.Algorithm().Decrypt(bytes, TestKeys.PassPhrase, bytes.Length));
    }

    /// <summary>Records reports on the calling thread (Progress&lt;T&gt; would post them elsewhere).</summary>
    private sealed class SynchronousProgress(List<PublishProgress> reports) : IProgress<PublishProgress>
    {
        /// <summary>
        /// Adding directly means the list is complete and in order as soon as Publish returns,
        /// which the check of the counts relies on.
        /// </summary>
        public void Report(PublishProgress value) => reports.Add(value);
    }
}
