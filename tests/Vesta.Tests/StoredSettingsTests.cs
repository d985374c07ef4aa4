/*
 * Checks integer settings kept in a JSON file, from opening and changing them to writing them
 * back. StoredSettings is static, so the tests share its state through Open, and each one uses a
 * file in its own temporary folder. Changes live in memory until Save, the end of a frame or
 * quitting writes them. Opening the file again discards memory, which is how the tests prove what
 * reached the disk.
 */
namespace Vesta.Tests;

public class StoredSettingsTests : EngineTest
{
    readonly TempFolder folder = new();

    public override void Dispose()
    {
        // The base goes first, so that anything it still does on disposal happens while the folder
        // is there.
        base.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Values_survive_a_reopen_and_the_write_leaves_no_temporary_file()
    {
        string file = folder.File("settings/stored.json");
        StoredSettings.Open(file);
        // Opening a path with no file yet is no error; it gives empty settings, and GetInt falls
        // back to the default passed in.
        Assert.False(StoredSettings.HasKey("LatestBundleVersion"));
        Assert.Equal(-1, StoredSettings.GetInt("LatestBundleVersion", -1));

        StoredSettings.SetInt("LatestBundleVersion", 42);
        StoredSettings.SetInt("MinBundleVersion", int.MinValue);
        StoredSettings.Save();
        // Listing the whole directory would reveal a leftover temporary file beside the stored
        // one.
        Assert.Equal(new[] { "stored.json" }, Directory.GetFiles(folder.File("settings")).Select(Path.GetFileName));

        // This 7 is never saved, so reopening must bring back int.MinValue from the file.
        StoredSettings.SetInt("MinBundleVersion", 7);
        StoredSettings.Open(file);
        Assert.Equal(42, StoredSettings.GetInt("LatestBundleVersion"));
        Assert.Equal(int.MinValue, StoredSettings.GetInt("MinBundleVersion"));
    }

    [Fact]
    public void A_change_reaches_the_file_at_the_end_of_the_frame_and_at_quit()
    {
        string file = folder.File("stored.json");
        StoredSettings.Open(file);
        StoredSettings.SetInt("A", 1);
        // Setting a value alone does not touch the disk; the next frame does.
        Assert.False(File.Exists(file));
        Frames(1);
        Assert.Contains("\"A\": 1", File.ReadAllText(file));

        StoredSettings.SetInt("B", 2);
        Engine.Quit();
        Frames(1);
        // Reopening makes B come from the file, not from memory.
        StoredSettings.Open(file);
        Assert.Equal(2, StoredSettings.GetInt("B"));
    }

    /// <summary>
    /// The cases are cut-off JSON, a value that is not a number, and two valid documents whose root
    /// is not an object. Each must name the file in its error and leave the content untouched.
    /// </summary>
    [Theory]
    [InlineData("{ \"A\": 1")]
    [InlineData("{ \"A\": \"text\" }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_corrupt_file_fails_clearly_and_is_left_as_it_was(string content)
    {
        string file = folder.File("stored.json");
        File.WriteAllText(file, content);
        var e = Assert.Throws<InvalidDataException>(() => StoredSettings.Open(file));
        Assert.Contains(file, e.Message);
        Assert.Equal(content, File.ReadAllText(file));
    }

    [Fact]
    public void A_key_stored_twice_fails_naming_the_key()
    {
        string file = folder.File("stored.json");
        // Neither 4 nor 2 may be picked silently for the repeated key; Open must refuse the file.
        string content = "{ \"LatestBundleVersion\": 4, \"MinBundleVersion\": 1, \"LatestBundleVersion\": 2 }";
        File.WriteAllText(file, content);

        var e = Assert.Throws<InvalidDataException>(() => StoredSettings.Open(file));

        Assert.Equal($"Stored settings file \"{file}\" stores the key \"LatestBundleVersion\" twice, so its value is ambiguous.", e.Message);
        Assert.Equal(content, File.ReadAllText(file));
    }

    [Fact]
    public void Saving_before_a_file_is_open_fails_clearly()
    {
        // This relies on no file being open from an earlier test, since the settings are static.
        var e = Assert.Throws<InvalidOperationException>(StoredSettings.Save);
        Assert.Contains("StoredSettings.Open", e.Message);
    }
}
