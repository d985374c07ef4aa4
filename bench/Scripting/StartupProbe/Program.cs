using BrackenFold.Bench.Scripting;
using Microsoft.ClearScript.V8;

// The process the start-up benchmark launches: "main FOLDER" boots the script host on published
// content and returns once its main ran; "bare" only creates a V8 engine.
if (args.Length == 1 && args[0] == "bare")
{
    using var engine = new V8ScriptEngine();
    engine.Execute("globalThis.ready = true");
    return 0;
}

if (args.Length == 2 && args[0] == "main")
{
    var session = ScriptSession.Open(args[1]);
    session.Manager.OnInit();
    return session.Manager.GetFunction<Func<bool>>("main", "ran")!() ? 0 : 1;
}

Console.Error.WriteLine("usage: BrackenFold.StartupProbe bare | main FOLDER");
return 2;
