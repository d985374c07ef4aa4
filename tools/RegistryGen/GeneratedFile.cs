namespace BrackenFold.RegistryGen;

/// <summary>One generated file outside the registry folder (the declarations): brought in line with its text, or with check set only compared.</summary>
internal static class GeneratedFile
{
    /// <summary>What changed ("added PATH", "changed PATH"), or null when the file already holds the text.</summary>
    public static string? Sync(string path, string text, bool check)
    {
        var exists = File.Exists(path);
        if (exists && File.ReadAllText(path) == text)
        {
            return null;
        }

        if (!check)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, text);
        }

        return (exists ? "changed " : "added ") + path;
    }
}
