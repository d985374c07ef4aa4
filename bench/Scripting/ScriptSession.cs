using BrackenFold.Registry;
using Vesta;
using Vesta.Scripting;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// A shell set up the way the app runs scripts, without a window: deployment settings, the player's
/// folders in a temporary folder, the script folder holding the start-up modules and the given
/// modules encrypted, and a JSManager registered in the facade with the generated registry.
/// </summary>
public sealed class ScriptSession
{
    private const string PassPhrase = "bench-phrase-012345";

    private ScriptSession(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public JSManager Manager { get; private set; } = null!;

    /// <summary>Writes the content into a new temporary folder: the start-up modules and <paramref name="modules"/> (name, text).</summary>
    public static string WriteContent(IEnumerable<(string Name, string Text)> modules)
    {
        var folder = Directory.CreateTempSubdirectory("bf-bench-scripts-").FullName;
        Configure(folder);
        foreach (var name in ScriptEnvironment.StartupModules)
        {
            WriteModule(name, ScriptEnvironment.StartupModuleSource(name));
        }

        foreach (var (name, text) in modules)
        {
            WriteModule(name, text);
        }

        return folder;
    }

    /// <summary>Points the shell at content written by <see cref="WriteContent"/> and registers a JSManager (OnInit not yet run).</summary>
    public static ScriptSession Open(string folder)
    {
        Configure(folder);
        // The bench reads counters back through a callback of this shape as well.
        JSManager.Registration = env =>
        {
            ScriptRegistry.Register(env);
            env.RegisterCallbackShape(ScriptCallbacks.Func<int>());
        };
        var existing = AppFacade.Instance.GetManager<JSManager>(ManagerName.JS);
        if (existing is not null && !EngineObject.IsAlive(existing))
        {
            AppFacade.Instance.RemoveManager(ManagerName.JS);
        }

        var session = new ScriptSession(folder);
        session.Manager = AppFacade.Instance.AddManager<JSManager>(ManagerName.JS)!;
        return session;
    }

    private static void Configure(string folder)
    {
        DeploymentSettings.Use(new DeploymentSettings
        {
            WebHost = "127.0.0.1",
            UpdateHost = "127.0.0.1:5252",
            CrashReporterAppId = "0123456789",
            ScriptPassPhrase = PassPhrase,
            ScriptIv = "00112233445566778899aabbccddeeff",
            AdAppId = "1234567",
            AdAppName = "bench",
        });
        AESEncryptionAlgorithm.Iv = Convert.FromHexString("00112233445566778899aabbccddeeff");
        Player.Configure(PlayerKind.Other, Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), Path.Combine(folder, "editor"));
    }

    private static void WriteModule(string name, string text)
    {
        var path = Path.Combine(Define.JsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var plain = System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, new AESEncryptionAlgorithm().Encrypt(plain, PassPhrase, Math.Max(1, plain.Length)));
    }
}
