using System.Security.Cryptography;

namespace BrackenFold.Publisher;

/// <summary>
/// The development road's key pair for signing files.txt: made on first use in the per-user
/// folder, readable by its owner only, and used from then on. It is never committed and never
/// built into anything; a deployment makes its own (see the README).
/// </summary>
public static class DevelopmentSigningKey
{
    /// <summary>The key's file in the per-user folder: an unencrypted PKCS#8 PEM, as openssl genpkey writes it.</summary>
    public const string FileName = "content-signing-dev.pem";

    /// <summary>The key in <paramref name="folder"/>, made there first when there is none; fails with <see cref="PublishException"/> naming the file.</summary>
    public static ECDsa LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Create(path);
        }
        return PublishSettings.LoadSigningKey(path);
    }

    private static void Create(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var file = new StreamWriter(new FileStream(temp, options)))
            {
                file.Write(pem);
            }
            // Another start may have made one meanwhile: the first one stays.
            if (!File.Exists(path))
            {
                File.Move(temp, path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"Cannot write the development signing key {path}: {e.Message}");
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
