using Microsoft.ClearScript;
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// What the environment's start-up modules may ask of the shell: whether a module file exists, its
/// text, its compiled body (named by the loader's debug path), the built-in modules, the reporting
/// of failures in per-frame script work, the engine's log, how a shell object reads in a log line,
/// and the clock and next due time of the timers.
/// </summary>
internal sealed class ModuleHost : V8FastHostObject<ModuleHost>
{
    /// <summary>What the environment puts before a module's text, on the module's first line.</summary>
    internal const string BodyPrefix = "(function (exports, require, module, __filename, __dirname) {";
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
            config.AddMethodGetter("log", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
                WriteLog(ScriptArgs.Text(in args, 0), ScriptArgs.Text(in args, 1) ?? ""));
            config.AddMethodGetter("describe", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
            {
                args.TryGet(0, out object? value);
                if (Describe(value) is { } text)
                {
                    result.Set(text);
                }
            });
            config.AddMethodGetter("now", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
                result.Set(TimerQueue.Now));
            config.AddMethodGetter("setNextDue", (ModuleHost host, in V8FastArgs args, in V8FastResult result) =>
                host.env.Timers.SetNextDue(ScriptArgs.Number(in args, 0)));
        });
    }

    public ModuleHost(ScriptEnvironment env, IScriptLoader loader)
    {
        this.env = env;
        this.loader = loader;
    }

    private static void WriteLog(string? level, string text)
    {
        switch (level)
        {
            case "warn":
                Log.Warning(text);
                break;
            case "error":
                Log.Error(text);
                break;
            default:
                Log.Info(text);
                break;
        }
    }

    // Shell objects in a log line: "[SceneObject Basket]", "[type WebRequest]", "[namespace Vesta.Ui]".
    private static string? Describe(object? value) => value switch
    {
        NativeObject handle => DescribeObject(handle.Target),
        TypeObject type => "[type " + type.ScriptName + "]",
        NamespaceObject ns => "[namespace " + ns.Name + "]",
        IV8FastHostObject => "[shell object]",
        _ => null,
    };

    private static string DescribeObject(object target)
    {
        var type = target.GetType();
        var name = ScriptEnvironment.ScriptNameOf(type);
        var text = target.ToString()?.ReplaceLineEndings(" ");
        return string.IsNullOrEmpty(text) || text == type.FullName || text == type.ToString() ? "[" + name + "]" : "[" + name + " " + text + "]";
    }

    private string Read(string file, out string debugpath)
    {
        try
        {
            return loader.ReadFile(file, out debugpath);
        }
        catch (Exception e)
        {
            throw ShellFailureException.Report(e);
        }
    }

    private ScriptObject Compile(string file)
    {
        var text = Read(file, out var debugpath);
        env.Modules.Add(debugpath, file);
        try
        {
            // The prefix stays on the first line so that line numbers in stack traces match the file.
            return (ScriptObject)env.EvaluateRaw(BodyPrefix + text + BodySuffix, debugpath)!;
        }
        catch (ScriptError e)
        {
            throw new ModuleLoadException(e);
        }
    }
}
