using Vesta.Scripting;

namespace BrackenFold.Content.Tests;

/// <summary>
/// Gives the JSManager a script folder it can start from: the environment's start-up modules and a
/// CommonJS main module, encrypted with the test keys; the editor's debugger moves to a free port.
/// </summary>
internal static class ScriptFolderContent
{
    public static void WriteRunnableScripts()
    {
        JSManager.EditorDebugPort = FreePort();
        foreach (var name in ScriptEnvironment.StartupModules)
        {
            Write(name, ScriptEnvironment.StartupModuleSource(name));
        }

        Write("main.js", "exports.main = function () {};");
    }

    /// <summary>Closes the environment the manager made (and with it the debugger port) and restores the port.</summary>
    public static void Reset()
    {
        AppFacade.Instance.GetManager<JSManager>(ManagerName.JS)?.jsEnv?.Dispose();
        JSManager.EditorDebugPort = Define.DebugPort;
    }

    private static void Write(string name, string text)
    {
        var path = Path.Combine(Define.JsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var plain = System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, TestKeys.Algorithm().Encrypt(plain, TestKeys.PassPhrase, plain.Length));
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
