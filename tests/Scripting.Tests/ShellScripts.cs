using BrackenFold;
using BrackenFold.Registry;
using Vesta;
using Vesta.Rendering;
using Vesta.Scripting;

namespace Scripting.Tests;

/// <summary>
/// A headless shell session whose script folder lies in a temporary folder and holds the start-up
/// modules and the test's modules, encrypted as the publisher ships them, with a JSManager
/// registered in the facade and the generated registry installed.
/// </summary>
internal sealed class ShellScripts : IDisposable
{
    public const string PassPhrase = "test-phrase-0123456";

    private readonly SteppableClock clock = new();
    private readonly List<(string Message, string Stack, LogType Type)> logLines = new();

    public ShellScripts(PlayerKind kind = PlayerKind.Other)
    {
        Folder = Directory.CreateTempSubdirectory("bf-shell-scripts-").FullName;
        AppFacade.ResetForTests();
        WebRequest.ResetForTests();
        DeploymentSettings.ResetForTests();
        DeploymentSettings.Use(new DeploymentSettings
        {
            WebHost = "127.0.0.1",
            UpdateHost = "127.0.0.1:5252",
            CrashReporterAppId = "0123456789",
            ScriptPassPhrase = PassPhrase,
            ScriptIv = "00112233445566778899aabbccddeeff",
            AdAppId = "1234567",
            AdAppName = "test",
        });
        AESEncryptionAlgorithm.Iv = Convert.FromHexString("00112233445566778899aabbccddeeff");
        Backend = new HeadlessBackend(320, 240);
        Engine.Start(Backend, clock);
        Player.Configure(kind, Path.Combine(Folder, "data"), Path.Combine(Folder, "packaged"), Path.Combine(Folder, "editor"));
        Directory.CreateDirectory(Define.JsPath);
        foreach (var name in ScriptEnvironment.StartupModules)
        {
            Write(name, ScriptEnvironment.StartupModuleSource(name));
        }

        JSManager.Registration = ScriptRegistry.Register;
        Manager = AppFacade.Instance.AddManager<JSManager>(ManagerName.JS)!;
        Log.MessageReceived += Record;
    }

    /// <summary>A session whose main module does nothing, with the environment created and <c>shell</c> a global of the script side.</summary>
    public static ShellScripts Started()
    {
        var shell = new ShellScripts().Write("main.js", "exports.main = () => {};");
        shell.Manager.OnInit();
        shell.Run<object>("globalThis.shell = require('shell')");
        return shell;
    }

    public string Folder { get; }

    public HeadlessBackend Backend { get; }

    public JSManager Manager { get; }

    public ScriptEnvironment Env => Manager.jsEnv ?? throw new InvalidOperationException("OnInit has not run");

    public IReadOnlyList<(string Message, string Stack, LogType Type)> LogLines => logLines;

    /// <summary>Encrypts <paramref name="text"/> into the script folder under <paramref name="name"/>.</summary>
    public ShellScripts Write(string name, string text)
    {
        var path = Path.Combine(Define.JsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var plain = System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, new AESEncryptionAlgorithm().Encrypt(plain, PassPhrase, Math.Max(1, plain.Length)));
        return this;
    }

    /// <summary>Runs a script chunk in the environment and returns its value.</summary>
    public T? Run<T>(string code) => Env.Evaluate<T>(code, "chunk");

    /// <summary>The error text a script chunk raises, or null when it raises nothing.</summary>
    public string? ErrorOf(string code) =>
        Run<string>($"(() => {{ try {{ {code}; return null; }} catch (e) {{ return e.message; }} }})()");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60);
            Engine.Step();
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        Manager.jsEnv?.Dispose();
        JSManager.Registration = null;
        Engine.Shutdown();
        AppFacade.ResetForTests();
        WebRequest.ResetForTests();
        DeploymentSettings.ResetForTests();
        Directory.Delete(Folder, recursive: true);
    }

    private void Record(string message, string stack, LogType type) => logLines.Add((message, stack, type));
}
