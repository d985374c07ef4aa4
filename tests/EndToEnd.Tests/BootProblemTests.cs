/*
 * Runs the app's first scene on a headless backend and checks that a boot failure becomes one
 * logged error and a text drawn on screen. A test opens a TestHome, puts stub HTTP services on
 * that home's ports where it needs them, starts the engine through StartHeadless and then loads
 * the scene. From there it steps the engine by hand and reads two records: the log lines in
 * home.Lines and the draw commands in backend.Frames. The engine, the player paths and the AES IV
 * are process-wide state, so the set-up has to come before the scene or scripts use them.
 */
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
    /// <summary>
    /// The three cases are a version service that is not there, one that answers with a refusal
    /// code, and one whose reply cannot be parsed. The second argument is the part of the error
    /// line that tells them apart.
    /// </summary>
    [Theory]
    [InlineData(null, "Connection refused")]
    [InlineData("""{"code":1003,"message":"maintenance"}""", "refused with code 1003 (maintenance)")]
    [InlineData("not json", "the reply is not a version record")]
    public async Task A_failed_or_refused_version_check_logs_one_line_naming_the_address_and_shows_it_under_the_bar(string? reply, string failure)
    {
        using var home = new TestHome();
        // A null reply starts no service, so the connection to the version port is refused.
        // Disposing a null service with await using does nothing.
        await using WebApplication? service = reply == null ? null : await ServiceAnswering(home.VersionPort, "/version", reply);
        var backend = StartHeadless(home);

        Scenes.Load(FirstScene.Build);
        BootProblemView view = SceneObject.Find("LoadingView")!.GetComponent<BootProblemView>()!;
        // The reply arrives in real time, so the 2 ms sleep gives it a chance between frames. The
        // loop gives up after 600 frames, at least 1.2 seconds, and the assertions below then fail
        // instead of the test hanging.
        for (int frame = 0; frame < 600 && view.Text.Length == 0; frame++)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
        // The text may have been set after that step had drawn, so one more step makes sure the
        // frames read below contain it.
        Engine.Step();

        string address = $"http://127.0.0.1:{home.VersionPort}/version";
        var errors = home.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        // The count is checked by hand so that a failure prints the whole log, which shows what
        // the boot did instead.
        Assert.True(errors.Count == 1, string.Join("\n", home.Lines.Select(l => l.Type + " " + l.Message)));
        string line = errors[0];
        Assert.StartsWith(CheckVersionCommand.FailureLogPrefix + address + ": ", line);
        Assert.Contains(failure, line);
        Assert.Equal(line, view.Text);
        // Drawn whole, broken into lines that stay within the width of the bar's line.
        PixelRect area = SceneObject.Find("Problem")!.GetComponent<Vesta.Ui.UiRect>()!.ScreenRect;
        var drawn = backend.Frames.Where(c => c.Kind == DrawKind.Text && area.Contains(c.Rect.Position)).ToList();
        // Wrapping may drop or move spaces at line ends, so both sides are compared without them.
        // Joining the pieces in draw order still catches a missing, repeated or misplaced part.
        Assert.Equal(line.Replace(" ", ""), string.Concat(drawn.Select(c => c.Text!.Replace(" ", ""))));
        Assert.All(drawn, c => Assert.True(c.Rect.X >= area.X && c.Rect.Right <= area.Right, $"\"{c.Text}\" runs out of {area}"));
        // No GameManager in the scene shows that the boot stopped at the version check.
        Assert.Null(SceneObject.Find("GameManager"));
    }

    [Theory]
    [InlineData("UpdateError", "更新失败: ")]
    [InlineData("ExtractError", "解压失败: ")]
    public void The_text_of_a_content_error_shows_under_the_bar(string message, string prefix)
    {
        using var home = new TestHome();
        var backend = StartHeadless(home);
        Scenes.Load(FirstScene.Build);
        Engine.Step();

        // The message goes straight to the facade, so no download has to fail first. The expected
        // text is matched as a single draw command, prefix and body together.
        AppFacade.Instance.SendMessageCommand(message, "获取文件/x/Android/Script/main.js错误:gone");
        Engine.Step();

        Assert.Contains(backend.Frames, c => c.Kind == DrawKind.Text && c.Text == prefix + "获取文件/x/Android/Script/main.js错误:gone");
    }

    [Fact]
    public async Task An_update_server_answering_a_web_page_for_the_manifest_stops_the_boot_with_one_line_on_screen()
    {
        using var home = new TestHome();
        // Code 1000 lets the boot go on to the update step, where the 1003 of the refused case
        // above ends it.
        await using WebApplication version = await ServiceAnswering(home.VersionPort, "/version", """{"code":1000,"message":"ok","minBundleVersion":1,"bundleVersion":4}""");
        await using WebApplication update = await ServiceAnswering(home.UpdatePort, "/Android/files.txt", "<!DOCTYPE html>\n<p>It works</p>\n");
        var backend = StartHeadless(home);
        Directory.CreateDirectory(Path.Combine(home.Folder, "files", "Android"));
        File.WriteAllText(Path.Combine(home.Folder, "files", "Android", "files.txt"), "/Script/main.js|0123456789abcdef0123456789abcdef\n");

        Scenes.Load(FirstScene.Build);
        string? problem = null;
        for (int frame = 0; frame < 600 && problem == null; frame++)
        {
            Engine.Step();
            Thread.Sleep(2);
            // While nothing matches, FirstOrDefault gives a default command whose Text is null, so
            // problem stays null and the loop goes on.
            problem = backend.Frames.FirstOrDefault(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("更新失败: ", StringComparison.Ordinal)).Text;
        }

        var error = Assert.Single(home.Lines, l => l.Type == LogType.Error).Message;
        Assert.Equal("远程files.txt第1行[<!DOCTYPE html>]缺少\"|\"和MD5, 更新已停止", error);
        Assert.Equal("更新失败: " + error, problem);
        // A bad manifest has to end as a reported error, without leaving a crash report behind.
        Assert.Empty(Directory.EnumerateFiles(home.Folder, "crash-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_script_error_that_stops_the_start_shows_its_first_line_under_the_bar_and_is_logged_as_an_error()
    {
        using var home = new TestHome();
        var backend = StartHeadless(home);
        Scenes.Load(FirstScene.Build);
        Engine.Step();
        // The IV is static and has to be in place before WriteScript encrypts the first module.
        AESEncryptionAlgorithm.Iv = Convert.FromHexString(TestHome.Iv);
        foreach (string module in ScriptEnvironment.StartupModules)
        {
            WriteScript(module, ScriptEnvironment.StartupModuleSource(module));
        }
        // The require stands at the top level of main.js, so loading main.js already compiles
        // game/tips.js and meets its syntax error.
        WriteScript("main.js", "const tips = require('game/tips');\nexports.main = () => {};");
        // The stray semicolon gives the expected position 2:18. On the second line two spaces fill
        // columns 1 and 2, the quoted string columns 3 to 16, the comma column 17, and the
        // semicolon is at 18.
        WriteScript("game/tips.js", "exports.tips = [\n  'catch leaves',;\n];");
        var scripts = new SceneObject("Scripts").AddComponent<JSManager>();

        Assert.Throws<ScriptError>(scripts.OnInit);
        Engine.Step();

        const string firstLine = "game/tips.js:2:18: SyntaxError: Unexpected token ';'";
        Assert.Contains(home.Lines, l => l.Type == LogType.Error && l.Message == firstLine);
        // The drawn text may hold further lines, so it is split and one line has to equal the
        // message exactly.
        Assert.Contains(backend.Frames, c => c.Kind == DrawKind.Text && c.Text!.Split('\n').Contains(firstLine));
    }

    /// <summary>
    /// Stores a script encrypted under the script folder, creating subfolders for names such as
    /// game/tips.js. The last argument of Encrypt is the length in bytes, not characters, and is
    /// kept at 1 or more for an empty text.
    /// </summary>
    private static void WriteScript(string name, string text)
    {
        string path = Path.Combine(Define.JsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, new AESEncryptionAlgorithm().Encrypt(plain, TestHome.PassPhrase, Math.Max(1, plain.Length)));
    }

    /// <summary>
    /// Starts the engine first, then points the player's data, packaged content and stored settings
    /// into the home's folder, so a test works on its own files. Call it before loading a scene.
    /// </summary>
    private static HeadlessBackend StartHeadless(TestHome home)
    {
        var backend = new HeadlessBackend(1280, 720);
        Engine.Start(backend, new RealClock());
        home.UseCrashReporter();
        Player.Configure(PlayerKind.Android, Path.Combine(home.Folder, "files"), Path.Combine(home.Folder, "PackagedContent"), home.Folder);
        StoredSettings.Open(Path.Combine(home.Folder, "settings.json"));
        return backend;
    }

    /// <summary>
    /// Serves one fixed reply to GET on one path; other paths get a 404. The reply is labelled JSON
    /// even when it is a web page, so a test depends on the body alone. Awaiting StartAsync means
    /// the port is listening before the boot asks, and the caller has to dispose the returned app.
    /// </summary>
    private static async Task<WebApplication> ServiceAnswering(int port, string path, string reply)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.MapGet(path, () => Results.Text(reply, "application/json"));
        await app.StartAsync();
        return app;
    }
}
