using System.Text.Json;

namespace Vesta;

/// <summary>Fills records from JSON text by member name.</summary>
public static class JsonRecord
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// A new record whose public fields and settable properties take the JSON members of the same
    /// name; absent members stay default. Empty text gives null; malformed text (or a member of the
    /// wrong kind) fails with <see cref="FormatException"/>.
    /// </summary>
    public static T? FromJson<T>(string text) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Cannot read a {typeof(T).Name} from JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// The first member name that the top-level object of <paramref name="text"/> holds more than
    /// once, or null (also when the text is not an object); malformed text fails with <see cref="JsonException"/>.
    /// </summary>
    public static string? TwiceNamedMember(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        return document.RootElement.EnumerateObject().Select(member => member.Name).FirstOrDefault(name => !names.Add(name));
    }
}
