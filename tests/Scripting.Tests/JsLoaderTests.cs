/*
 * Checks that JsLoader finds, decrypts and names the script files under Define.JsPath. Each test
 * first creates a ShellScripts, which supplies the files there, and keeps it until the end,
 * because JsLoader takes only a name relative to that folder. Files the loader should reject are
 * written as raw bytes, past ShellScripts.Write.
 */
using BrackenFold;

namespace Scripting.Tests;

public class JsLoaderTests
{
    [Theory]
    [InlineData("main.js", true)]
    [InlineData("lib/util.js", true)]
    [InlineData("absent.js", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("bad\0name.js", false)]
    public void FileExistsAnswersWithoutFailing(string name, bool expected)
    {
        using var shell = new ShellScripts().Write("main.js", "").Write("lib/util.js", "");

        Assert.Equal(expected, new JsLoader().FileExists(name));
    }

    [Fact]
    public void ReadFileDecryptsAndGivesTheFullPathAsDebugPath()
    {
        using var shell = new ShellScripts().Write("lib/util.js", "exports.x = 1;");

        var text = new JsLoader().ReadFile("lib/util.js", out var debugpath);

        Assert.Equal("exports.x = 1;", text);
        Assert.Equal(Define.JsPath + "/lib/util.js", debugpath);
    }

    [Fact]
    public void AFileEncryptedWithAnotherPassPhraseFailsToDecryptNamingTheFile()
    {
        using var shell = new ShellScripts();
        var plain = System.Text.Encoding.UTF8.GetBytes("exports.x = 1;");
        // Encrypted here with a different pass phrase, so the loader meets a file that is well
        // formed but not its own.
        File.WriteAllBytes(Path.Combine(Define.JsPath, "foreign.js"), new AESEncryptionAlgorithm().Encrypt(plain, "another-phrase-9876", plain.Length));

        // ThrowsAny also accepts derived exception types; the empty-file test uses Throws, which
        // demands exactly CryptographicException.
        var failure = Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => new JsLoader().ReadFile("foreign.js", out _));
        Assert.StartsWith(Define.JsPath + "/foreign.js cannot be decrypted: ", failure.Message);
        using (File.Open(Path.Combine(Define.JsPath, "foreign.js"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The failed read closed the file: it can be opened exclusively.
        }
    }

    [Fact]
    public void AnEmptyFileFailsWithTheDecryptionErrorNamingTheFile()
    {
        using var shell = new ShellScripts();
        File.WriteAllBytes(Path.Combine(Define.JsPath, "empty.js"), []);

        var failure = Assert.Throws<System.Security.Cryptography.CryptographicException>(() => new JsLoader().ReadFile("empty.js", out _));

        // The least length is 16 + 16 = 32 bytes, so 0 bytes are reported by size, with the path
        // in front.
        Assert.Equal(Define.JsPath + "/empty.js cannot be decrypted: An encrypted file holds its 16-byte IV and at least one 16-byte block; this one has only 0 bytes.", failure.Message);
    }
}
