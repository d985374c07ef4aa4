/*
 * Checks how command-line arguments become AppOptions: the defaults, each option's effect, the
 * platform names and the messages for input that is refused. Parse has three outcomes, namely
 * options, null when help is asked for, and a CommandLineException.
 */
using BrackenFold.App;
using Vesta;

namespace BrackenFold.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void Without_options_the_app_opens_a_window_as_android_with_the_embedded_back_end()
    {
        // Parse returns null only for help in these tests, hence the "!" on calls that expect
        // options.
        AppOptions options = CommandLine.Parse([])!;

        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.Screenshot);
        Assert.Equal(PlayerKind.Android, options.Platform);
        Assert.True(options.EmbeddedBackend);
        Assert.False(options.LogMessages);
        Assert.Equal("brackenFold", Path.GetFileName(options.Home));
        Assert.Equal(Path.Combine(options.Home, "files"), options.DataFolder);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "PackagedContent"), options.ContentDir);
        // The base directory normally ends in a separator and the option doesn't, so it is trimmed
        // before comparing.
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), options.EditorDir);
        Assert.EndsWith(Path.Combine("settings", "dev.json"), options.Settings);
    }

    [Fact]
    public void Every_option_is_taken()
    {
        // Leaves out --screenshot, which is refused together with --headless, and --watch, which
        // is refused together with --content-dir. Both are parsed on their own below.
        AppOptions options = CommandLine.Parse([
            "--headless", "--frames", "300", "--platform", "windows-editor", "--home", "/tmp/h",
            "--content-dir", "/c", "--editor-dir", "/e", "--settings", "/s.json", "--backend", "none", "--log-messages",
        ])!;

        Assert.True(options.Headless);
        Assert.Equal(300, options.Frames);
        Assert.Equal(PlayerKind.WindowsEditor, options.Platform);
        // Only --home was given; the data folder and the stored settings file follow from it. The
        // latter is separate from the file named by --settings.
        Assert.Equal(("/tmp/h", "/tmp/h/files", "/tmp/h/settings.json"), (options.Home, options.DataFolder, options.StoredSettingsFile));
        Assert.Equal(("/c", "/e", "/s.json"), (options.ContentDir, options.EditorDir, options.Settings));
        Assert.False(options.EmbeddedBackend);
        Assert.True(options.LogMessages);
        Assert.Equal("/shot.png", CommandLine.Parse(["--screenshot", "/shot.png"])!.Screenshot);
        Assert.True(CommandLine.Parse(["--watch"])!.Watch);
        Assert.False(options.Watch);
        // Help wins even after a valid option.
        Assert.Null(CommandLine.Parse(["--frames", "2", "--help"]));
    }

    [Theory]
    [InlineData("windows-player", PlayerKind.WindowsPlayer)]
    [InlineData("ios", PlayerKind.IPhonePlayer)]
    [InlineData("other", PlayerKind.Other)]
    public void Each_player_kind_has_a_name(string name, PlayerKind kind)
    {
        Assert.Equal(kind, CommandLine.Parse(["--platform", name])!.Platform);
    }

    /// <summary>
    /// The first string is the expected start of the message and the rest are the arguments. An
    /// option name such as --headless isn't accepted as the value of --home, while -3 is taken as a
    /// value and then refused, as is 0, so a frame count has to be positive. The last three rows
    /// are options that are valid alone but contradict each other.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fast\"", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--home needs a value", "--home", "--headless")]
    [InlineData("--frames: \"0\"", "--frames", "0")]
    [InlineData("--frames: \"-3\"", "--frames", "-3")]
    [InlineData("--platform: \"linux\"", "--platform", "linux")]
    [InlineData("--backend: \"remote\"", "--backend", "remote")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--watch publishes content/", "--watch", "--no-publish")]
    [InlineData("--watch publishes content/", "--watch", "--content-dir", "/c")]
    public void A_command_line_the_app_cannot_follow_says_why(string expected, params string[] args)
    {
        var failure = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));

        Assert.StartsWith(expected, failure.Message);
    }
}
