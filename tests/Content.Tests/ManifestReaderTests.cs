/*
 * Checks how ManifestReader turns the bytes of files.txt into entries, and which input it refuses.
 * ReadServer is strict about digests and paths but tolerant of line layout, ReadShipped takes just
 * the path of each line, and PathProblem judges a single path. Refusals are compared by their
 * message text, so rewording a message in the reader means changing the expectations here.
 */
using System.Text;

namespace BrackenFold.Content.Tests;

public sealed class ManifestReaderTests : IDisposable
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string DataFolder => temp.Combine("data");

    [Fact]
    public void ServerManifestIsReadTolerantlyAndInOrder()
    {
        // The lines cover a byte order mark, an upper-case digest, both line endings, a path
        // without a leading slash, extra fields, an empty line, a repeated file and a "/./"
        // segment.
        var text = "\uFEFF/Script/main.js|" + Md5.ToUpperInvariant() + "\r\n"
            + "ui.vesta3d|" + Md5 + "|extra|fields\n"
            + "\n"
            + "//Script/main.js|" + Md5 + "\n"
            + "/a/./b.js|" + Md5;

        var entries = ManifestReader.ReadServer(Encoding.UTF8.GetBytes(text), DataFolder);

        // Digests come back in lower case and paths as written. "//Script/main.js" names the same
        // file as the first line with the same digest, so it adds no entry.
        Assert.Equal(
            [new ResourceItemInfo("/Script/main.js", Md5), new ResourceItemInfo("ui.vesta3d", Md5), new ResourceItemInfo("/a/./b.js", Md5)],
            entries);
    }

    /// <summary>
    /// Each row holds a manifest and a part of the message it must cause. Backslashes are refused
    /// as characters, before the climb they spell matters. The last two rows need two lines to go
    /// wrong: one file with two digests, and one path used both as a file and as a folder.
    /// </summary>
    public static TheoryData<string, string> HostileServerManifests() => new()
    {
        { "<!DOCTYPE html>\n<html><body>It works</body></html>\n", "第1行[<!DOCTYPE html>]缺少\"|\"和MD5" },
        { $"/Script/main.js|{Md5}\n/ui.vesta3d\n", "第2行[/ui.vesta3d]缺少\"|\"和MD5" },
        { "/Script/main.js|not-a-digest\n", "的MD5不是32位十六进制数字" },
        { $"/Script/{new string('a', 5000)}.js|{Md5}\n", "的路径过长" },
        { $"/{new string('n', 256)}|{Md5}\n", "的路径过长" },
        { $"/../outside.js|{Md5}\n", "的路径会离开数据文件夹" },
        { $"/Script/..\\\\..\\\\x|{Md5}\n", "控制字符" },
        { $"/Script/a\u0001b.js|{Md5}\n", "控制字符" },
        { $"/Script/|{Md5}\n", "的路径不是文件" },
        { $"/|{Md5}\n", "的路径不是文件" },
        { $"/main.js|{Md5}\n/main.js|{Md5.Replace('0', 'f')}\n", "第2行[/main.js|f123456789abcdeff123456789abcdef]与第1行列出同一文件, 但MD5不同" },
        { $"/Script/main.js/inner.js|{Md5}\n/Script/main.js|{Md5}\n", "第1行[/Script/main.js/inner.js|" },
    };

    [Theory]
    [MemberData(nameof(HostileServerManifests))]
    public void HostileServerManifestStopsWithTheLineAndTheReason(string text, string expected)
    {
        var failure = Assert.Throws<ContentFailure>(() => ManifestReader.ReadServer(Encoding.UTF8.GetBytes(text), DataFolder));

        Assert.StartsWith("远程files.txt第", failure.Message);
        Assert.Contains(expected, failure.Message);
        Assert.EndsWith(", 更新已停止", failure.Message);
        // The row with a 5000-character name would break this limit if the reader quoted its line
        // whole.
        Assert.True(failure.Message.Length < 400, "the report quotes a long line only in part");
    }

    [Fact]
    public void ServerManifestThatIsNotUtf8StopsTheUpdate()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so strict
        // decoding must fail.
        var failure = Assert.Throws<ContentFailure>(() => ManifestReader.ReadServer([0x2F, 0xC3, 0x28, 0x7C], DataFolder));

        Assert.Equal("远程files.txt不是UTF-8文本, 更新已停止", failure.Message);
    }

    [Fact]
    public void ShippedManifestTakesEveryLineAsAPathAndStillRefusesAnEscape()
    {
        // CR LF counts as one line break and the lone CR after it as another, which yields the
        // empty entry in the middle; the final LF adds none.
        var shipped = "\uFEFF/Script/main.js|x\r\n\r/ui.vesta3d\n";

        Assert.Equal(["/Script/main.js", "", "/ui.vesta3d"], ManifestReader.ReadShipped(Encoding.UTF8.GetBytes(shipped), DataFolder));
        var failure = Assert.Throws<ContentFailure>(() => ManifestReader.ReadShipped("/a|1\n/../../b|2\n"u8.ToArray(), DataFolder));
        Assert.Equal("files.txt条目[/../../b|2]的路径会离开数据文件夹, 解压已停止", failure.Message);
    }

    [Theory]
    [InlineData("/Script/main.js", ManifestPathProblem.None)]
    [InlineData("Script//main.js", ManifestPathProblem.None)]
    [InlineData("/etc/passwd", ManifestPathProblem.None)]
    [InlineData("/a|b.js", ManifestPathProblem.ForbiddenCharacter)]
    [InlineData("/a\nb.js", ManifestPathProblem.ForbiddenCharacter)]
    [InlineData("/a\rb.js", ManifestPathProblem.ForbiddenCharacter)]
    [InlineData("C:/x", ManifestPathProblem.ForbiddenCharacter)]
    [InlineData("/Script/../../x", ManifestPathProblem.LeavesFolder)]
    [InlineData("/Script/名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字名字.js", ManifestPathProblem.TooLong)]
    public void PathProblemJudgesThePathText(string path, ManifestPathProblem expected)
    {
        Assert.Equal(expected, ManifestReader.PathProblem(path));
    }
}
