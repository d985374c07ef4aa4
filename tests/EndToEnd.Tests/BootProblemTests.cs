using System.Net;
using BrackenFold;
using BrackenFold.App;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vesta;
using Vesta.Rendering;
using Vesta.Scripting;

namespace EndToEnd.Tests;

/// <summary>When the boot cannot go on, the loading screen says why.</summary>
public class BootProblemTests
{
    [Theory]
    [InlineData(null, "Connection refused")]
    [InlineData("""{"code":1003,"message":"maintenance"}""", "refused with code 1003 (maintenance)")]
    [InlineData("not json", "the reply is not a version record")]
    public async Task A_failed_or_refused_version_check_logs_one_line_naming_the_address_and_shows_it_under_the_bar(string? reply, string failure)
    {
        using var home = new TestHome();
        await using WebApplication? service = reply == null ? null : await VersionServiceAnswering(home.VersionPort, reply);
        var backend = StartHeadless(home);

        Scenes.Load(FirstScene.Build);
        string? problem = null;
        for (int frame = 0; frame < 600 && problem == null; frame++)
        {
            Engine.Step();
            Thread.Sleep(2);
            problem = backend.Frames.FirstOrDefault(c => c.Kind == DrawKind.Text && c.Text!.StartsWith(CheckVersionCommand.FailureLogPrefix, StringComparison.Ordinal))?.Text;
        }

        string address = $"http://127.0.0.1:{home.VersionPort}/version";
        var errors = home.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", home.Lines.Select(l => l.Type + " " + l.Message)));
        string line = errors[0];
        Assert.StartsWith(CheckVersionCommand.FailureLogPrefix + address + ": ", line);
        Assert.Contains(failure, line);
        Assert.Equal(line, problem);
        Assert.Null(SceneObject.Find("GameManager"));
    }

    [Fact]
    public void The_text_of_an_update_error_shows_under_the_bar()
    {
        using var home = new TestHome();
        var backend = StartHeadless(home);
        Scenes.Load(FirstScene.Build);
        Engine.Step();

        AppFacade.Instance.SendMessageCommand("UpdateError", "404 Not Found: /Android/Script/main.js");
        Engine.Step();

        Assert.Contains(backend.Frames, c => c.Kind == DrawKind.Text && c.Text == "更新失败: 404 Not Found: /Android/Script/main.js");
    }

    [Fact]
    public void A_script_error_that_stops_the_start_shows_its_first_line_under_the_bar_and_is_logged_as_an_error()
    {
        using var home = new TestHome();
        var backend = StartHeadless(home);
        Scenes.Load(FirstScene.Build);
        Engine.Step();
        AESEncryptionAlgorithm.Iv = Convert.FromHexString(TestHome.Iv);
        foreach (string module in ScriptEnvironment.StartupModules)
        {
            WriteScript(module, ScriptEnvironment.StartupModuleSource(module));
        }
        WriteScript("main.js", "const tips = require('game/tips');\nexports.main = () => {};");
        WriteScript("game/tips.js", "exports.tips = [\n  'catch leaves',;\n];");
        var scripts = new SceneObject("Scripts").AddComponent<JSManager>();

        Assert.Throws<ScriptError>(scripts.OnInit);
        Engine.Step();

        const string firstLine = "game/tips.js:2:18: SyntaxError: Unexpected token ';'";
        Assert.Contains(home.Lines, l => l.Type == LogType.Error && l.Message == firstLine);
        Assert.Contains(backend.Frames, c => c.Kind == DrawKind.Text && c.Text!.Split('\n').Contains(firstLine));
    }

    private static void WriteScript(string name, string text)
    {
        string path = Path.Combine(Define.JsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, new AESEncryptionAlgorithm().Encrypt(plain, TestHome.PassPhrase, Math.Max(1, plain.Length)));
    }

    private static HeadlessBackend StartHeadless(TestHome home)
    {
        var backend = new HeadlessBackend(1280, 720);
        Engine.Start(backend, new RealClock());
        home.UseCrashReporter();
        Player.Configure(PlayerKind.Android, Path.Combine(home.Folder, "files"), Path.Combine(home.Folder, "PackagedContent"), home.Folder);
        StoredSettings.Open(Path.Combine(home.Folder, "settings.json"));
        return backend;
    }

    private static async Task<WebApplication> VersionServiceAnswering(int port, string reply)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.MapGet("/version", () => Results.Text(reply, "application/json"));
        await app.StartAsync();
        return app;
    }
}
