/*
 * Feeds a ScriptEnvironment plain-text modules from a uniquely named directory that lives until
 * Dispose. The constructor writes the start-up modules first, so a later Write with the same name
 * replaces one.
 */
using Vesta.Scripting;

namespace Scripting.Tests;

/// <summary>A temporary script folder holding the start-up modules and the test's own modules as plain text.</summary>
internal sealed class ScriptFolder : IScriptLoader, IDisposable
{
    public ScriptFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "bf-scripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var name in ScriptEnvironment.StartupModules)
        {
            Write(name, ScriptEnvironment.StartupModuleSource(name));
        }
    }

    public string Root { get; }

    public List<string> Reads { get; } = new();

    /// <summary>
    /// Creates missing parent folders, so names such as game/tips.js work, and returns the folder
    /// itself so that calls can be chained.
    /// </summary>
    public ScriptFolder Write(string name, string text)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public bool FileExists(string fileName) => File.Exists(Path.Combine(Root, fileName));

    public string ReadFile(string filepath, out string debugpath)
    {
        // Noted before the read, so an attempt that throws is listed too.
        Reads.Add(filepath);
        debugpath = Path.Combine(Root, filepath);
        return File.ReadAllText(debugpath);
    }

    public void Dispose() => Directory.Delete(Root, true);
}
