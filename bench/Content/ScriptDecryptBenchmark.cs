/*
 * Measures how much the script loader adds to the library calls it needs. Setup writes one
 * encrypted module and keeps its path and pass phrase in fields; both benchmarks then read that
 * same file on each call, and Cleanup deletes the content folder.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BrackenFold.Bench.Scripting;

namespace BrackenFold.Bench.Content;

/// <summary>
/// Loading a 10 MB encrypted script file through <see cref="JsLoader.ReadFile"/> (read, key
/// derivation, decryption, UTF-8 decoding), against the same steps as bare library calls:
/// File.ReadAllBytes, Rfc2898DeriveBytes.Pbkdf2, Aes.DecryptCbc and Encoding.UTF8.GetString.
/// </summary>
[MemoryDiagnoser]
public class ScriptDecryptBenchmark
{
    private const string Module = "bundle.js";
    private const int PlainSize = 10 * 1024 * 1024;

    private string content = "";
    private string file = "";
    private string passPhrase = "";
    private JsLoader loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        const string Line = "export function tick(dt) { return dt * 2; } // 帧\n";
        // Repeats whole lines only: at 51 UTF-8 bytes each, 205,603 of them make 10,485,753 bytes,
        // 7 short of PlainSize.
        var text = new StringBuilder().Insert(0, Line, PlainSize / Encoding.UTF8.GetByteCount(Line)).ToString();
        content = ScriptSession.WriteContent([(Module, text)]);
        file = Path.Combine(Define.JsPath, Module);
        passPhrase = DeploymentSettings.Current.ScriptPassPhrase;
        loader = new JsLoader();
        // Requires equal text from both sides before anything is timed, so the ratio compares
        // equal work.
        if (loader.ReadFile(Module, out _) != BareReadFile())
        {
            throw new InvalidOperationException("the loader and the bare calls read different text");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(content, recursive: true);

    [Benchmark(Baseline = true, Description = "bare read, PBKDF2, DecryptCbc, UTF-8")]
    public int BareCalls() => BareReadFile().Length;

    [Benchmark(Description = "JsLoader.ReadFile")]
    public int LoaderReadFile() => loader.ReadFile(Module, out _).Length;

    /// <summary>
    /// The file starts with the 16-byte IV, which is also the PBKDF2 salt; the rest is ciphertext.
    /// The 16-byte key selects AES-128.
    /// </summary>
    private string BareReadFile()
    {
        var bytes = File.ReadAllBytes(file);
        var iv = bytes.AsSpan(0, 16).ToArray();
        using var aes = Aes.Create();
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), iv, 100, HashAlgorithmName.SHA1, 16);
        return Encoding.UTF8.GetString(aes.DecryptCbc(bytes.AsSpan(16), iv, PaddingMode.PKCS7));
    }
}
