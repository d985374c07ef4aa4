using BrackenFold;
using BrackenFold.App;
using BrackenFold.DevServer;
using Vesta;

namespace EndToEnd.Tests;

/// <summary>The development road signs what it serves and verifies it; without any key a start says updates are not authenticated.</summary>
public class ContentKeyTests
{
    private static AppOptions Options(TestHome home, int frames, bool publish, bool embedded = true) => new()
    {
        Headless = true,
        Frames = frames,
        Home = home.Folder,
        ContentDir = Path.Combine(home.Folder, "PackagedContent"),
        EditorDir = home.Folder,
        Settings = "unused: the settings are in force already",
        PublishContent = publish,
        EmbeddedBackend = publish && embedded,
    };

    private static DevBackendOptions Backend(TestHome home, string published) => new()
    {
        VersionPort = home.VersionPort,
        UpdatePort = home.UpdatePort,
        GamePort = home.GamePort,
        PublishedFolder = published,
    };

    [Fact]
    public async Task The_development_road_refuses_a_served_manifest_changed_after_it_was_signed()
    {
        using var home = new TestHome();
        string served = Path.Combine(AppContext.BaseDirectory, ShellApp.ServedContentFolderName);
        Assert.Equal(0, await ShellApp.RunAsync(Options(home, 240, publish: true), Backend(home, served)));
        Assert.True(File.Exists(Path.Combine(home.Folder, BrackenFold.Publisher.DevelopmentSigningKey.FileName)));
        Assert.Contains("本次需要更新1个文件", home.Lines.Select(l => l.Message));
        Assert.DoesNotContain(home.Lines, l => l.Type is LogType.Error or LogType.Warning && !l.Message.StartsWith("game server", StringComparison.Ordinal));

        // A copy of the served build whose manifest someone edited after the signing.
        string tampered = Path.Combine(home.Folder, "tampered");
        foreach (string file in Directory.EnumerateFiles(served, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(tampered, Path.GetRelativePath(served, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.AppendAllText(Path.Combine(tampered, "Android", "files.txt"), "/Script/evil.js|" + new string('0', 32) + "\n");
        string localManifest = File.ReadAllText(Path.Combine(home.Folder, "files", "Android", "files.txt"));
        int before = home.Lines.Count;
        // A second start in this process: a fresh facade, as a new process would have.
        AppFacade.ResetForTests();
        WebRequest.ResetForTests();

        Assert.Equal(0, await ShellApp.RunAsync(Options(home, 120, publish: true), Backend(home, tampered)));

        var error = Assert.Single(home.Lines.Skip(before), l => l.Type == LogType.Error);
        Assert.StartsWith($"远程files.txt的签名验证失败 (http://127.0.0.1:{home.UpdatePort}/Android/files.txt.sig不是contentPublicKey的私钥", error.Message);
        Assert.Equal(localManifest, File.ReadAllText(Path.Combine(home.Folder, "files", "Android", "files.txt")));
    }

    // Without the embedded back end the update goes to the settings' own hosts, which the
    // development key never signed: a checkout pointed at them must not verify against it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_content_key_a_start_without_the_embedded_back_end_warns_once_that_updates_are_not_authenticated(bool publish)
    {
        using var home = new TestHome();

        Assert.Equal(0, await ShellApp.RunAsync(Options(home, 3, publish, embedded: false)));

        var warning = Assert.Single(home.Lines, l => l.Type == LogType.Warning);
        Assert.StartsWith("content updates are not authenticated: the deployment settings name no contentPublicKey", warning.Message);
        Assert.Null(DeploymentSettings.Current.ContentPublicKey);
    }
}
