using BrackenFold.Registry;
using Vesta.Scripting;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// A script environment with the generated registry over a temporary script folder that holds
/// only the start-up modules; disposing it disposes the environment and deletes the folder.
/// </summary>
public sealed class RegistryEnvironment : IDisposable
{
    private readonly string content;

    public RegistryEnvironment()
    {
        content = ScriptSession.WriteContent([]);
        ScriptSession.Open(content);
        Env = new ScriptEnvironment(new JsLoader(), -1, ScriptRegistry.Register);
    }

    public ScriptEnvironment Env { get; }

    public void Dispose()
    {
        Env.Dispose();
        Directory.Delete(content, recursive: true);
    }
}
