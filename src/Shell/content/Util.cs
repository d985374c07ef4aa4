using System.Reflection;
using System.Collections;
using System.Security.Cryptography;
using Vesta;
using Vesta.Net;
using Vesta.Scripting;

namespace BrackenFold;

/// <summary>The shell's static helpers.</summary>
public class Util
{
    /// <summary>
    /// The MD5 digest of the file's whole content as 32 lower-case hexadecimal digits, read as a
    /// stream; any failure is raised with the message prefix "md5file() fail, error:".
    /// </summary>
    public static string FileMD5(string filePath)
    {
        try
        {
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>True exactly when the finished request exists and has neither an HTTP error nor a network error; logs nothing.</summary>
    public static bool CheckRequestStatus(HttpRequest? req)
    {
        if (req == null)
        {
            return false;
        }
        if (req.IsHttpError)
        {
            return false;
        }
        return !req.IsNetworkError;
    }

    /// <summary>The byte array the buffer holds, not a copy.</summary>
    public static byte[] ConvertByteFromArrayBuff(ScriptByteBuffer array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return array.Bytes;
    }

    /// <summary>A new buffer over <paramref name="data"/> itself, as long as the array; an absent array gives an empty buffer.</summary>
    public static ScriptByteBuffer ConvertByteToArrayBuff(byte[]? data)
    {
        return new ScriptByteBuffer(data ?? Array.Empty<byte>());
    }

    /// <summary>Shows the in-game log console carried by the scene object "GuiConsole".</summary>
    public static void OpenConsole()
    {
        FindConsole().visible = true;
    }

    /// <summary>Hides the in-game log console carried by the scene object "GuiConsole".</summary>
    public static void CloseConsole()
    {
        FindConsole().visible = false;
    }

    /// <summary>
    /// Logs one information line "key:{0} value:{1}" per entry, in the map's own order. Any map
    /// walkable as key-value entries will do: a dictionary of any key and value types, or the JSON
    /// object model's object. A sequence of other elements is refused before anything is logged.
    /// </summary>
    public static void DumpDictionary(IEnumerable d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (d is IDictionary map)
        {
            foreach (DictionaryEntry entry in map)
            {
                LogEntry(entry.Key, entry.Value);
            }
            return;
        }

        Type pair = EntryType(d.GetType())
            ?? throw new ArgumentException($"{d.GetType().Name} is not a map of key-value entries", nameof(d));
        PropertyInfo key = pair.GetProperty(nameof(KeyValuePair<object, object>.Key))!;
        PropertyInfo value = pair.GetProperty(nameof(KeyValuePair<object, object>.Value))!;
        foreach (object? entry in d)
        {
            LogEntry(key.GetValue(entry), value.GetValue(entry));
        }
    }

    private static void LogEntry(object? key, object? value)
    {
        Log.Info(string.Format("key:{0} value:{1}", key, value));
    }

    // The KeyValuePair<K, V> a sequence yields, when it yields one.
    private static Type? EntryType(Type sequence) =>
        sequence.GetInterfaces()
            .Where(face => face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            .Select(face => face.GetGenericArguments()[0])
            .FirstOrDefault(element => element.IsGenericType && element.GetGenericTypeDefinition() == typeof(KeyValuePair<,>));

    /// <summary>Logs one information line "value:" and the element's text form per element, in order.</summary>
    public static void DumpContainer(IEnumerable l)
    {
        ArgumentNullException.ThrowIfNull(l);
        foreach (object? element in l)
        {
            Log.Info("value:" + element);
        }
    }

    /// <summary>
    /// A new array of the stream's length filled by one read from the current position (bytes the
    /// read does not deliver stay zero); the stream is then rewound to its start and left open.
    /// </summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] bytes = new byte[checked((int)stream.Length)];
#pragma warning disable CA2022 // One read request is the contract; what it does not deliver stays zero.
        stream.Read(bytes, 0, bytes.Length);
#pragma warning restore CA2022
        stream.Seek(0, SeekOrigin.Begin);
        return bytes;
    }

    /// <summary>A memory stream over <paramref name="bytes"/> itself, at its start; it writes into the array and cannot grow.</summary>
    public static Stream BytesToStream(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new MemoryStream(bytes);
    }

    private static GUIConsole FindConsole()
    {
        SceneObject holder = SceneObject.Find("GuiConsole")
            ?? throw new InvalidOperationException("No scene object named \"GuiConsole\" exists.");
        return holder.GetComponent<GUIConsole>()
            ?? throw new InvalidOperationException("The scene object \"GuiConsole\" carries no GUIConsole.");
    }
}
