namespace BrackenFold.RegistryGen;

/// <summary>
/// The registry folder on disk: brings its generated files in line with what the generator wrote,
/// or with check set only lists the differences. Files it did not generate (the list, the project) stay.
/// </summary>
internal sealed class RegistryFolder
{
    private const string Marker = "// Written by tools/RegistryGen";

    private readonly string path;

    public RegistryFolder(string path)
    {
        this.path = path;
    }

    public (List<string> Changes, int Files) Sync(IReadOnlyDictionary<string, string> files, bool check)
    {
        var changes = new List<string>();
        foreach (var (name, text) in files)
        {
            var file = Path.Combine(path, name);
            if (File.Exists(file) && File.ReadAllText(file) == text)
            {
                continue;
            }

            changes.Add((File.Exists(file) ? "changed " : "added ") + name);
            if (!check)
            {
                File.WriteAllText(file, text);
            }
        }

        foreach (var file in Directory.EnumerateFiles(path, "*.cs"))
        {
            var name = Path.GetFileName(file);
            if (!files.ContainsKey(name) && File.ReadLines(file).Take(3).Any(l => l.StartsWith(Marker, StringComparison.Ordinal)))
            {
                changes.Add("removed " + name);
                if (!check)
                {
                    File.Delete(file);
                }
            }
        }

        return (changes, files.Count);
    }
}
