using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace BrackenFold.Bench.Content;

/// <summary>
/// Decrypting a 10 MB script file the way the script loader does (the file read into one array of
/// its length, then byte-array Decrypt with the file length as buffer size) against a bare
/// Aes.DecryptCbc of the same ciphertext into a new array. The third row adds the file read.
/// </summary>
[MemoryDiagnoser]
public class ScriptDecryptBenchmark
{
    private const string PassPhrase = "bench-leaf-5Tq9wL2xm";
    private const int PlainSize = 10 * 1024 * 1024;

    private string file = "";
    private byte[] readFile = [];
    private byte[] iv = [];
    private Aes aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        iv = RandomNumberGenerator.GetBytes(16);
        AESEncryptionAlgorithm.Iv = iv;
        var line = Encoding.UTF8.GetBytes("export function tick(dt) { return dt * 2; } // 帧\n");
        var plain = new byte[PlainSize];
        for (var i = 0; i < plain.Length; i++)
        {
            plain[i] = line[i % line.Length];
        }
        file = Path.Combine(Directory.CreateTempSubdirectory("brackenfold-bench-decrypt-").FullName, "main.js");
        File.WriteAllBytes(file, new AESEncryptionAlgorithm().Encrypt(plain, PassPhrase, plain.Length));
        readFile = ReadLikeTheLoader();
        aes = Aes.Create();
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(PassPhrase), iv, 100, HashAlgorithmName.SHA1, 16);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        aes.Dispose();
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare Aes.DecryptCbc")]
    public int BareDecryptCbc() => aes.DecryptCbc(readFile.AsSpan(16), iv, PaddingMode.PKCS7).Length;

    [Benchmark(Description = "loader's Decrypt")]
    public int LoaderDecrypt() => new AESEncryptionAlgorithm().Decrypt(readFile, PassPhrase, readFile.Length).Length;

    [Benchmark(Description = "loader's read + Decrypt")]
    public int LoaderReadAndDecrypt()
    {
        var bytes = ReadLikeTheLoader();
        return new AESEncryptionAlgorithm().Decrypt(bytes, PassPhrase, bytes.Length).Length;
    }

    private byte[] ReadLikeTheLoader()
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
