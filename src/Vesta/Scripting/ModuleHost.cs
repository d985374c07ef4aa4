using Microsoft.ClearScript;
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// What the environment's start-up modules may ask of the shell: whether a module file exists, its
/// text, its compiled body (named by the loader's debug path), the built-in modules, and the
/// reporting of failures in per-frame script work.
/// </summary>
internal sealed class ModuleHost : V8FastHostObject<ModuleHost>
{
    private const string BodyPrefix = "(function (exports, require, module, __filename, __dirname) {";
    private const string BodySuffix = "\n})";

    private readonly ScriptEnvironment env;
    private readonly IScriptLoader loader;

    static ModuleHost()
    {
        Configure(config =>
        {
            config.AddMethodGetter("fileExists", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
                result.Set(host.loader.FileExists(ScriptArgs.Text(in args, 0) ?? "")));
            config.AddMethodGetter("read", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
                result.Set(host.Read(ScriptArgs.Text(in args, 0) ?? "", out _)));
            config.AddMethodGetter("compile", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
                result.Set(host.Compile(ScriptArgs.Text(in args, 0) ?? "")));
            config.AddMethodGetter("builtin", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
            {
                if (host.env.GetBuiltinModule(ScriptArgs.Text(in args, 0) ?? "") is { } module)
                {
                    result.Set(module);
                }
            });
            config.AddMethodGetter("reportError", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
            {
                args.TryGet(0, out object? error);
                host.env.ReportScriptFailure(error);
            });
        });
    }

    public ModuleHost(ScriptEnvironment env, IScriptLoader loader)
    {
        this.env = env;
        this.loader = loader;
    }

    private string Read(string file, out string debugpath)
    {
        try
        {
            return loader.ReadFile(file, out debugpath);
        }
        catch (Exception e)
        {
            throw new ShellFailureException(e);
        }
    }

    private ScriptObject Compile(string file)
    {
        var text = Read(file, out var debugpath);
        // The prefix stays on the first line so that line numbers in stack traces match the file.
        return (ScriptObject)env.EvaluateRaw(BodyPrefix + text + BodySuffix, debugpath)!;
    }
}
