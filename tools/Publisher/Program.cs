using BrackenFold.Publisher;

const string usage = "usage: dotnet run --project tools/Publisher -- SOURCE OUT [--settings FILE] [--signing-key KEY.pem]";

var positional = new List<string>();
var settingsPath = Path.Combine("settings", "dev.json");
string? signingKeyPath = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] is "--settings" or "--signing-key")
    {
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine($"{args[i]} needs a file.");
            Console.Error.WriteLine(usage);
            return 2;
        }
        if (args[i] == "--settings")
        {
            settingsPath = args[++i];
        }
        else
        {
            signingKeyPath = args[++i];
        }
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
    if (signingKeyPath != null)
    {
        settings = new PublishSettings(settings.ScriptPassPhrase, settings.ScriptIv) { SigningKey = PublishSettings.LoadSigningKey(signingKeyPath) };
    }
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
