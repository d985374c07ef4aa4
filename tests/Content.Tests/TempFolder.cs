/*
 * Gives a test its own uniquely named folder, with helpers that build paths below it and write
 * files there, creating missing parent folders.
 */
namespace BrackenFold.Content.Tests;

/// <summary>A fresh folder below the system's temporary folder, deleted with its contents on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("brackenfold-content-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// Parts must be relative: Path.Combine drops everything before a rooted part.
    /// </summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string relative, byte[] bytes)
    {
        var file = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // The check allows a second dispose, or a test that removed the folder itself.
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
