/*
 * Turns the argument array into an AppOptions. Parse starts each setting at its default, walks the
 * arguments once from left to right, and lets Value fetch an option's value while FrameCount,
 * BenchSeconds and Platform check and convert it. Rules that join two options wait until the walk
 * is over, so they hold in whichever order the options were typed. A refused argument ends the
 * parse with a CommandLineException, so no half-filled options come back. Nothing is kept between
 * calls, but the defaults depend on the system user, the app's folder and the working folder.
 */
using System.Globalization;
using Vesta;

namespace BrackenFold.App;

/// <summary>Parses the app's command line.</summary>
public static class CommandLine
{
    /// <summary>The name of the packaged content folder built beside the app.</summary>
    public const string PackagedContentFolderName = "PackagedContent";

    /// <summary>The --help text.</summary>
    public static string Usage =>
        $"""
        usage: dotnet run --project src/App -- [options]

          --headless             run without a window
          --frames N             quit after N frames (default: run until the window closes)
          --screenshot FILE      write a PNG of the last frame before quitting (needs a window,
                                 so not with --headless; under a virtual screen use xvfb-run -a)
          --platform KIND        windows-editor | windows-player | ios | android | other
                                 (default android)
          --home DIR             per-user folder (default {DefaultHome()}):
                                 DIR/files is the writable data folder, DIR/settings.json the
                                 stored settings, DIR/crash crash reports, DIR/logs log files
          --content-dir DIR      packaged content folder (default: {PackagedContentFolderName}/ beside the app)
          --editor-dir DIR       editor data folder (default: the folder that holds the
                                 packaged content folder)
          --settings FILE        deployment settings (default settings/dev.json)
          --backend KIND         embedded | none (default embedded: start the development back
                                 end in-process on 127.0.0.1)
          --log-messages         log every routed message as "message <name> <body or null>"
          --player NAME          the name the game logs in to the game server with
                                 (default: the system user's name)
          --autoplay             the game plays itself
          --show SCREEN          open a screen at once: game | gameover | leaderboard | console | ad
          --bench-seconds S      play by script for S seconds unpaced, then print the median and
                                 99th-percentile frame time and quit
          --no-publish           do not publish content/ before the start
          --publish-content DIR  publish the content source DIR (holding scripts/ and archives/)
                                 into the packaged and served content folders beside the app,
                                 then quit (a published build runs this for its own folder)
          --watch                development: a save in content/ republishes it and restarts
                                 the game in the open window (state starts afresh), with the
                                 error strip and the script debugger on port {Define.DebugPort}
          --help                 this text
        """;

    /// <summary>The options the arguments ask for, or null for --help; fails with <see cref="CommandLineException"/> on a bad argument.</summary>
    public static AppOptions? Parse(string[] args)
    {
        bool headless = false;
        bool logMessages = false;
        bool embedded = true;
        // Null means no limit; it cannot clash with a given count because FrameCount refuses
        // anything below 1.
        int? frames = null;
        string? screenshot = null;
        PlayerKind platform = PlayerKind.Android;
        string home = DefaultHome();
        // Stays null through the loop so that a folder given by the user can be told from the
        // default one afterwards, even when both are the same path.
        string? contentDir = null;
        string? editorDir = null;
        string settings = DefaultSettings();
        string player = Environment.UserName;
        bool autoplay = false;
        // Empty means no screen was asked for. Only leaving the option out gives this, since an
        // empty value for --show fails the name check.
        string show = "";
        double? benchSeconds = null;
        bool publish = true;
        string? publishFrom = null;
        bool watch = false;

        // Value advances i past the value it returns, so a value is never read as an option: with
        // "--frames 5 --autoplay", i goes from 0 to 1 inside Value and the loop then moves it to
        // 2. A repeated option overwrites the earlier one, so "--frames 5 --frames 9" gives 9.
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            switch (option)
            {
                case "--help":
                case "-h":
                    // Leaves at once, so arguments after it go unchecked, while a bad one before
                    // it has already thrown.
                    return null;
                case "--headless":
                    headless = true;
                    break;
                case "--log-messages":
                    logMessages = true;
                    break;
                case "--frames":
                    frames = FrameCount(Value(args, ref i));
                    break;
                case "--screenshot":
                    // Made absolute here, against the working folder at parse time, so a later
                    // change of that folder cannot move the target.
                    screenshot = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--platform":
                    platform = Platform(Value(args, ref i));
                    break;
                case "--home":
                    home = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--content-dir":
                    contentDir = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--editor-dir":
                    editorDir = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--settings":
                    settings = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--backend":
                    embedded = Value(args, ref i) switch
                    {
                        "embedded" => true,
                        "none" => false,
                        string other => throw new CommandLineException($"--backend: \"{other}\" is not embedded or none"),
                    };
                    break;
                case "--player":
                    player = Value(args, ref i).Trim();
                    break;
                case "--autoplay":
                    autoplay = true;
                    break;
                case "--show":
                    show = Value(args, ref i);
                    // The accepted names are repeated in the message below and in the help text; a
                    // new screen has to be added to all three.
                    if (show is not ("game" or "gameover" or "leaderboard" or "console" or "ad"))
                    {
                        throw new CommandLineException($"--show: \"{show}\" is not one of game, gameover, leaderboard, console, ad");
                    }
                    break;
                case "--bench-seconds":
                    benchSeconds = BenchSeconds(Value(args, ref i));
                    break;
                case "--no-publish":
                    publish = false;
                    break;
                case "--publish-content":
                    publishFrom = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--watch":
                    watch = true;
                    break;
                default:
                    throw new CommandLineException($"unknown option \"{option}\"");
            }
        }

        if (headless && screenshot != null)
        {
            throw new CommandLineException("--screenshot needs a window and cannot be used with --headless; run without --headless (under a virtual screen: xvfb-run -a)");
        }

        // Must be read before the default is filled in below; after that contentDir is never null
        // and this would always be false.
        bool defaultContentDir = contentDir == null;
        if (watch && !(publish && defaultContentDir))
        {
            throw new CommandLineException("--watch publishes content/ into the default packaged content folder as it changes; it cannot be used with --no-publish or --content-dir");
        }
        contentDir ??= Path.Combine(AppContext.BaseDirectory, PackagedContentFolderName);
        // EditorDir defaults to the parent of the content folder. The trailing separator is
        // trimmed first because GetDirectoryName("/srv/app/data/") only drops the slash, while
        // "/srv/app/data" gives "/srv/app". A root folder has no parent, so the content folder
        // itself is used. A bench run turns autoplay on by itself, and a content folder given by
        // the user is not published into.
        var options = new AppOptions
        {
            Headless = headless,
            Frames = frames,
            Screenshot = screenshot,
            Platform = platform,
            Home = home,
            ContentDir = contentDir,
            EditorDir = editorDir ?? Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(contentDir)) ?? contentDir,
            Settings = settings,
            EmbeddedBackend = embedded,
            LogMessages = logMessages,
            PlayerName = player,
            Autoplay = autoplay || benchSeconds != null,
            Show = show,
            BenchSeconds = benchSeconds,
            PublishContent = publish && defaultContentDir,
            PublishContentFrom = publishFrom,
            Watch = watch,
        };
        // ContentSource is read from the finished options, so this check can only come after they
        // are built.
        if (watch && options.ContentSource == null)
        {
            throw new CommandLineException($"--watch needs the repository's content/ folder, and there is none above {AppContext.BaseDirectory} or the working folder");
        }
        return options;
    }

    private static string DefaultHome()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; without it the
        // result would be an empty string and the home folder would become a relative path.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "brackenFold");
    }

    private static string DefaultSettings()
    {
        // A run from the repository finds settings/dev.json from the working folder; a built
        // app also carries a copy beside itself.
        string fromWorkingFolder = Path.GetFullPath(Path.Combine("settings", "dev.json"));
        // Only the first candidate is tested, so the returned path may name a file that does not
        // exist.
        return File.Exists(fromWorkingFolder)
            ? fromWorkingFolder
            : Path.Combine(AppContext.BaseDirectory, "settings", "dev.json");
    }

    /// <summary>
    /// Expects i at the option and leaves it at the value.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        // Kept before i moves, so the message names the option and not what follows it.
        string option = args[i];
        // The bounds test runs first and guards the read of args[i]. Refusing a leading "--" makes
        // "--home --headless" fail instead of taking "--headless" as a folder; a single dash
        // passes, so "-5" is left to the caller's own check.
        if (++i >= args.Length || args[i].StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"{option} needs a value");
        }
        return args[i];
    }

    private static int FrameCount(string text)
    {
        // NumberStyles.None takes digits alone, so "+5", "-5", " 5" and "1,000" fail. "3000000000"
        // does not fit an int and fails too, and "0" parses but is stopped by the lower bound.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
        {
            throw new CommandLineException($"--frames: \"{text}\" is not a whole number of at least 1");
        }
        return frames;
    }

    private static double BenchSeconds(string text)
    {
        // The decimal point is "." whatever the system's language: "2.5" is accepted, "2,5" and
        // "1e3" are not. Zero is refused and 3600 itself is allowed.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || seconds <= 0 || seconds > 3600)
        {
            throw new CommandLineException($"--bench-seconds: \"{text}\" is not a number of seconds above 0 and at most 3600");
        }
        return seconds;
    }

    private static PlayerKind Platform(string text)
    {
        // The match is exact and case-sensitive, so "Android" is refused.
        return text switch
        {
            "windows-editor" => PlayerKind.WindowsEditor,
            "windows-player" => PlayerKind.WindowsPlayer,
            "ios" => PlayerKind.IPhonePlayer,
            "android" => PlayerKind.Android,
            "other" => PlayerKind.Other,
            _ => throw new CommandLineException($"--platform: \"{text}\" is not one of windows-editor, windows-player, ios, android, other"),
        };
    }
}
