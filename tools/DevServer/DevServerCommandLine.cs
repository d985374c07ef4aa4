/*
 * Turns the command line into a DevBackendOptions. Parse walks the arguments once, with Number and
 * PublishedFolder checking the values, and throws ArgumentException at the first bad one, so a
 * caller gets complete options, null for help, or an exception whose message names the problem.
 */
using System.Globalization;

namespace BrackenFold.DevServer;

/// <summary>The stand-alone back end's command line.</summary>
public static class DevServerCommandLine
{
    /// <summary>The help text.</summary>
    public const string Usage =
        """
        usage: dotnet run --project tools/DevServer -- [options]
          --port N                 version service port (default 5251)
          --bundle-version N       bundleVersion reported by GET /version (default 4)
          --min-bundle-version N   minBundleVersion reported by GET /version (default 1)
          --published DIR          serve this published content folder (the one holding Android/files.txt)
                                   on the update server; relative to the working folder
          --update-port N          update server port (default 5252)
          --game-port N            game server port (default 3010)
          --help                   this text
        """;

    /// <summary>The options the arguments ask for, or null for --help; fails with <see cref="ArgumentException"/> on a bad argument.</summary>
    public static DevBackendOptions? Parse(string[] args)
    {
        // Starting from a fresh options object keeps the default values in one place. The locals
        // collect the changes because the properties are init-only and can be set only when the
        // result is built.
        var defaults = new DevBackendOptions();
        int port = defaults.VersionPort;
        int bundle = defaults.BundleVersion;
        int min = defaults.MinBundleVersion;
        int updatePort = defaults.UpdatePort;
        int gamePort = defaults.GamePort;
        string? published = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help":
                case "-h":
                    // Help ends parsing at once: arguments after it are not looked at, while a bad
                    // one before it has already thrown.
                    return null;
                case "--port":
                    // Number moves i on to the value, so the loop's own increment lands on the
                    // next option. A repeated option overwrites the earlier value.
                    port = Number(args, ref i, 0, 65535);
                    break;
                case "--bundle-version":
                    bundle = Number(args, ref i, int.MinValue, int.MaxValue);
                    break;
                case "--min-bundle-version":
                    min = Number(args, ref i, int.MinValue, int.MaxValue);
                    break;
                case "--update-port":
                    updatePort = Number(args, ref i, 0, 65535);
                    break;
                case "--game-port":
                    gamePort = Number(args, ref i, 0, 65535);
                    break;
                case "--published":
                    if (++i >= args.Length)
                    {
                        throw new ArgumentException("--published needs a folder");
                    }
                    published = PublishedFolder(args[i]);
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new DevBackendOptions
        {
            VersionPort = port,
            BundleVersion = bundle,
            MinBundleVersion = min,
            UpdatePort = updatePort,
            GamePort = gamePort,
            PublishedFolder = published,
        };
    }

    // The folder is the caller's: relative to the working folder the command was given in.
    private static string PublishedFolder(string argument)
    {
        // Made absolute here, so a later change of working folder cannot alter which folder is
        // meant, and the error messages show the full path.
        string folder = Path.GetFullPath(argument);
        if (!Directory.Exists(folder))
        {
            throw new ArgumentException($"--published: the folder {folder} does not exist");
        }
        // Checking for the manifest catches an existing but wrong folder, such as the Android
        // folder itself, before any service is created.
        string manifest = Path.Combine(folder, "Android", "files.txt");
        if (!File.Exists(manifest))
        {
            throw new ArgumentException($"--published: {folder} holds no Android/files.txt, so it is not a published content folder (the publisher's OUT, or ServedContent/ beside the built app after a start)");
        }
        return folder;
    }

    /// <summary>
    /// Reads the value following the option at i and leaves i on that value. Both bounds are
    /// inclusive.
    /// </summary>
    private static int Number(string[] args, ref int i, int min, int max)
    {
        // Kept before i moves, so that the errors can name the option.
        string option = args[i];
        if (++i >= args.Length)
        {
            throw new ArgumentException($"{option} needs a number");
        }
        // Only digits with an optional leading sign pass, whatever the machine's culture: "-1"
        // parses, but " 80" and "1,000" do not. With "--port 70000" the parse succeeds and the
        // upper bound rejects it; with "--port --help" the second word is taken as the value and
        // fails to parse.
        if (!int.TryParse(args[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new ArgumentException($"{option}: \"{args[i]}\" is not a whole number from {min} to {max}");
        }
        return value;
    }
}
