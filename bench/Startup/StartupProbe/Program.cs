using Microsoft.ClearScript.V8;

// The reference processes of the start-up benchmark: "hello" prints a line and ends; "bare"
// creates a V8 engine, runs one statement in it, then prints the line.
switch (args)
{
    case ["hello"]:
        Console.WriteLine("ready");
        return 0;
    case ["bare"]:
        using (var engine = new V8ScriptEngine())
        {
            engine.Execute("globalThis.ready = true");
        }
        Console.WriteLine("ready");
        return 0;
    default:
        Console.Error.WriteLine("usage: BrackenFold.StartupProbe hello | bare");
        return 2;
}
