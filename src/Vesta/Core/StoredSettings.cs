using System.Text.Json;

namespace Vesta;

/// <summary>
/// A persistent store of 32-bit integers under text keys, kept in a JSON file that is replaced
/// atomically (written to a temporary file, then renamed) on <see cref="Save"/>, at quit and at the
/// end of any frame in which a value changed.
/// </summary>
public static class StoredSettings
{
    static readonly object gate = new();
    static Dictionary<string, int> values = new();
    static string? path;
    static bool changed;

    /// <summary>The file the settings are stored in, or null before <see cref="Open"/>.</summary>
    public static string? FilePath => path;

    /// <summary>Loads the settings from the file (none yet: empty); a file that is not a JSON object of integers fails with <see cref="InvalidDataException"/> and is left untouched.</summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var full = Path.GetFullPath(filePath);
        var loaded = File.Exists(full) ? Read(full) : new Dictionary<string, int>();
        lock (gate)
        {
            values = loaded;
            path = full;
            changed = false;
        }
    }

    static Dictionary<string, int> Read(string file)
    {
        string text = File.ReadAllText(file);
        try
        {
            if (JsonRecord.TwiceNamedMember(text) is { } key)
                throw new InvalidDataException($"Stored settings file \"{file}\" stores the key \"{key}\" twice, so its value is ambiguous.");
            return JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                ?? throw new InvalidDataException($"Stored settings file \"{file}\" holds null instead of an object of integers.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Stored settings file \"{file}\" is corrupt: {e.Message}", e);
        }
    }

    /// <summary>The value stored under the key, or the default when there is none.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>Stores a value under the key; it reaches the file at the end of the frame at the latest.</summary>
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out int old) && old == value)
                return;
            values[key] = value;
            changed = true;
        }
    }

    /// <summary>True when a value is stored under the key.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    /// <summary>Removes the value under the key, if any.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            changed |= values.Remove(key);
    }

    /// <summary>Writes all values to the file now; fails with <see cref="InvalidOperationException"/> before <see cref="Open"/>.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (path is null)
                throw new InvalidOperationException("StoredSettings.Open was not called: there is no settings file to save to.");
            WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true }));
            changed = false;
        }
    }

    /// <summary>Saves when a value changed since the last save and a file is open.</summary>
    internal static void SaveIfChanged()
    {
        lock (gate)
        {
            if (!changed || path is null)
                return;
            Save();
        }
    }

    static void WriteAtomically(string file, byte[] content)
    {
        var folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>Forgets the open file and all values (a new session starts empty).</summary>
    internal static void Close()
    {
        lock (gate)
        {
            values = new Dictionary<string, int>();
            path = null;
            changed = false;
        }
    }
}
