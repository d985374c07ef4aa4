/*
 * Exercises file hashing, atomic replacement and leftover removal on real files. Each test works
 * in a temporary folder of its own, which Dispose deletes, and checks a write by reading the
 * target and then listing its folder, since a temporary file would otherwise go unnoticed. The
 * last test plants such temporary files itself and has the sweep find them by name.
 */
namespace BrackenFold.Content.Tests;

public sealed class ContentFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The digest of "a" begins with the byte 0c, so formatting that dropped leading zeros would
    /// return 31 digits.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    public void FileMD5IsThirtyTwoLowerCaseDigitsKeepingLeadingZeros(string content, string expected)
    {
        var file = temp.Write("f.txt", content);

        Assert.Equal(expected, Util.FileMD5(file));
    }

    [Fact]
    public void FileMD5OfMissingFileFailsWithItsPrefix()
    {
        var failure = Assert.ThrowsAny<Exception>(() => Util.FileMD5(temp.Combine("absent.js")));

        Assert.StartsWith("md5file() fail, error:", failure.Message);
        Assert.Contains("absent.js", failure.Message);
    }

    [Fact]
    public void ReplacingAFileLeavesAnOpenReaderOnTheOldContentAndNoTemporaryFile()
    {
        var file = temp.Write("Script/main.js", "old content");
        // FileShare.Delete lets the file be replaced while this handle is open; the handle then
        // still reads the old content, which an overwrite in place would have changed.
        using var reader = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        AtomicFile.WriteAllBytes(file, "new"u8.ToArray());

        Assert.Equal("old content", new StreamReader(reader).ReadToEnd());
        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal(["main.js"], Directory.EnumerateFileSystemEntries(temp.Combine("Script")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task FailedReplacementKeepsTheTargetAndRemovesTheTemporaryFile()
    {
        // A folder that is not empty cannot be replaced by a file, so this write fails only when
        // the finished content is to take its place.
        Directory.CreateDirectory(temp.Combine("data", "occupied"));
        temp.Write("data/occupied/keep.txt", "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(temp.Combine("data", "occupied"), [1, 2, 3]));
        await Assert.ThrowsAsync<IOException>(() => AtomicFile.ReplaceAsync(temp.Combine("data", "half.txt"), async file =>
        {
            await file.WriteAsync("half written"u8.ToArray());
            throw new IOException("the source broke off");
        }));

        Assert.Equal(["occupied"], Directory.EnumerateFileSystemEntries(temp.Combine("data")).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(temp.Combine("data", "occupied", "keep.txt")));
    }

    // 255 bytes is as long as a name may be: in ASCII, and in three-byte characters.
    [Theory]
    [InlineData('n', 255)]
    [InlineData('中', 85)]
    public async Task AFileWithANameAsLongAsTheFileSystemAllowsIsReplacedToo(char letter, int count)
    {
        // A temporary name such as those in the leftovers test adds 38 characters, and 255 + 38
        // bytes would exceed the limit.
        var file = temp.Combine("data", new string(letter, count));
        Directory.CreateDirectory(temp.Combine("data"));

        AtomicFile.WriteAllBytes(file, "first"u8.ToArray());
        await AtomicFile.ReplaceAsync(file, async stream => await stream.WriteAsync("second"u8.ToArray()));

        Assert.Equal("second", File.ReadAllText(file));
        Assert.Equal([file], Directory.EnumerateFileSystemEntries(temp.Combine("data")));
    }

    [Fact]
    public void LeftoversOfInterruptedWritesAreRemovedAndOtherFilesKept()
    {
        temp.Write("data/Script/.main.js.0123456789abcdef0123456789abcdef.tmp", "half");
        temp.Write("data/.files.txt.fedcba9876543210fedcba9876543210.tmp", "half");
        // The last two look similar but must survive: one has no leading dot or digits, the other
        // has four digits instead of 32.
        var kept = new[] { temp.Write("data/Script/main.js", "whole"), temp.Write("data/notes.tmp", "mine"), temp.Write("data/.x.0123.tmp", "mine") };

        Assert.Equal(2, AtomicFile.RemoveLeftovers(temp.Combine("data")));

        Assert.Equal(kept.Order(), Directory.EnumerateFiles(temp.Combine("data"), "*", SearchOption.AllDirectories).Order());
        Assert.Equal(0, AtomicFile.RemoveLeftovers(temp.Combine("absent")));
    }
}
