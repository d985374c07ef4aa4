using BrackenFold.Publisher;

const string usage = "usage: dotnet run --project tools/Publisher -- SOURCE OUT [--settings FILE]";

var positional = new List<string>();
var settingsPath = Path.Combine("settings", "dev.json");
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--settings")
    {
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine("--settings needs a file.");
            Console.Error.WriteLine(usage);
            return 2;
        }
        settingsPath = args[++i];
    }
    else
    {
        positional.Add(args[i]);
    }
}
if (positional.Count != 2)
{
    Console.Error.WriteLine(usage);
    return 2;
}

var progressBar = new ConsoleProgressBar(Console.Out, animate: !Console.IsOutputRedirected);
try
{
    var settings = PublishSettings.Load(settingsPath);
    var folder = ContentPublisher.Publish(positional[0], positional[1], settings, progressBar);
    Console.WriteLine($"published {folder}");
    return 0;
}
catch (PublishException e)
{
    progressBar.EndLine();
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
