using System.Security.Cryptography;
using System.Text;
using Vesta.Scripting;

namespace BrackenFold;

/// <summary>
/// The script environment's module loader: maps a module file name to a file under
/// <see cref="Define.JsPath"/>, decrypts it with the script pass phrase and decodes it as UTF-8.
/// Keeps no cache; main thread only.
/// </summary>
public class JsLoader : IScriptLoader
{
    private AESEncryptionAlgorithm? d;

    /// <summary>True when the file "{JsPath}/{fileName}" exists; false, never a failure, for blank or invalid names.</summary>
    public bool FileExists(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            return false;
        }

        try
        {
            return File.Exists(string.Format("{0}/{1}", Define.JsPath, fileName));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads, decrypts and decodes "{JsPath}/{filepath}" and sets <paramref name="debugpath"/> to that
    /// full path, or in development runs to the source file it was published from (see
    /// <see cref="JSManager.SourceFileOf"/>). Fails when the file is missing or does not decrypt
    /// (the failure names the file in the script folder);
    /// the file is closed either way.
    /// </summary>
    public string ReadFile(string filepath, out string debugpath)
    {
        d ??= new AESEncryptionAlgorithm();
        var path = string.Format("{0}/{1}", Define.JsPath, filepath);
        debugpath = JSManager.SourceFileOf?.Invoke(filepath) ?? path;
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }

        try
        {
            // The copy buffer is as large as the file; an empty file still reaches the decryption's own error.
            var plain = d.Decrypt(bytes, DeploymentSettings.Current.ScriptPassPhrase, Math.Max(bytes.Length, 1));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException($"{path} cannot be decrypted: {e.Message}", e);
        }
    }
}
