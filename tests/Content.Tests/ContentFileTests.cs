namespace BrackenFold.Content.Tests;

public sealed class ContentFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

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
        using var reader = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        AtomicFile.WriteAllBytes(file, "new"u8.ToArray());

        Assert.Equal("old content", new StreamReader(reader).ReadToEnd());
        Assert.Equal("new", File.ReadAllText(file));
        Assert.Equal(["main.js"], Directory.EnumerateFileSystemEntries(temp.Combine("Script")).Select(Path.GetFileName));
    }

    [Fact]
    public void FailedReplacementKeepsTheTargetAndRemovesTheTemporaryFile()
    {
        Directory.CreateDirectory(temp.Combine("data", "occupied"));
        temp.Write("data/occupied/keep.txt", "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(temp.Combine("data", "occupied"), [1, 2, 3]));
        Assert.ThrowsAny<Exception>(() => AtomicFile.Copy(temp.Combine("absent"), temp.Combine("data", "copy.txt")));

        Assert.Equal(["occupied"], Directory.EnumerateFileSystemEntries(temp.Combine("data")).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(temp.Combine("data", "occupied", "keep.txt")));
    }

    [Theory]
    [InlineData("/Script/main.js", true)]
    [InlineData("Script/main.js", true)]
    [InlineData("//Script//main.js", true)]
    [InlineData("/etc/passwd", true)]
    [InlineData("", true)]
    [InlineData("/../x", false)]
    [InlineData("/Script/../../x", false)]
    [InlineData("/Script/..\\..\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("/Script/a\0b", false)]
    public void ContentPathStaysInsideTheDataFolder(string path, bool inside)
    {
        Assert.Equal(inside, ContentPath.StaysInside(temp.Combine("data"), path));
    }
}
