using System.Text.Json;
using System.Text.Json.Nodes;

namespace BrackenFold.Bench.NetClient.Codec;

/// <summary>
/// The message codec's JSON-text payload path, for routes without a schema: indented UTF-8 JSON
/// out, a parse that refuses repeated member names in. Reading the parsed object walks every
/// member, because the parse leaves values as text until they are read.
/// </summary>
public static class JsonTextPath
{
    private static readonly JsonSerializerOptions IndentedText = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions UniqueMembers = new() { AllowDuplicateProperties = false };

    public static byte[] Encode(JsonObject payload) => JsonSerializer.SerializeToUtf8Bytes(payload, IndentedText);

    /// <summary>Parses the payload and reads every value in it; returns a sum so nothing is optimised away.</summary>
    public static double DecodeAndRead(byte[] payload) => ReadEveryMember(JsonNode.Parse(payload, documentOptions: UniqueMembers));

    private static double ReadEveryMember(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                double sum = 0;
                foreach ((string _, JsonNode? value) in obj)
                    sum += ReadEveryMember(value);
                return sum;
            case JsonArray array:
                double total = 0;
                foreach (JsonNode? item in array)
                    total += ReadEveryMember(item);
                return total;
            case JsonValue value:
                return value.GetValueKind() switch
                {
                    JsonValueKind.Number => value.GetValue<double>(),
                    JsonValueKind.String => value.GetValue<string>().Length,
                    JsonValueKind.True => 1,
                    _ => 0,
                };
            default:
                return 0;
        }
    }
}
