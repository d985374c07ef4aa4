using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>The type tables of the payload encoding and the definition lookups in a schema set.</summary>
public static class Util
{
    /// <summary>The simple types, whose repeated fields are packed into one block.</summary>
    public static readonly IReadOnlyList<string> types =
        ["uint32", "sint32", "int32", "uint64", "sint64", "int64", "float", "double", "bool"];

    /// <summary>Wire type by type name; names not listed are messages (wire type 2).</summary>
    public static readonly IReadOnlyDictionary<string, int> typeMap = new Dictionary<string, int>
    {
        ["uint32"] = 0, ["sint32"] = 0, ["int32"] = 0, ["uint64"] = 0, ["sint64"] = 0, ["int64"] = 0,
        ["bool"] = 0, ["double"] = 1, ["string"] = 2, ["message"] = 2, ["repeated"] = 2, ["float"] = 5,
    };

    /// <summary>Whether <paramref name="type"/> is one of the simple (packed) types.</summary>
    public static bool isSimpleType(string type)
    {
        foreach (string simple in types)
        {
            if (simple == type)
                return true;
        }
        return false;
    }

    /// <summary>The wire type of <paramref name="type"/>: its entry in <see cref="typeMap"/>, else 2.</summary>
    public static int containType(string type) => typeMap.TryGetValue(type, out int wireType) ? wireType : 2;

    /// <summary>
    /// Finds the message definition <paramref name="name"/>: a top-level member of the set, else the
    /// search continues in the "nested" member of the first top-level entry that has one, and only there.
    /// </summary>
    public static JsonObject? GetProtoMessage(JsonObject? set, string name)
    {
        if (set is null)
            return null;
        if (set.TryGetPropertyValue(name, out JsonNode? found))
            return found as JsonObject ?? throw new ProtobufSchemaException($"The definition of \"{name}\" is not a JSON object.");
        for (int i = 0; i < set.Count; i++)
        {
            if (set.GetAt(i).Value is JsonObject entry && entry.TryGetPropertyValue("nested", out JsonNode? nested))
            {
                var nestedSet = nested as JsonObject
                    ?? throw new ProtobufSchemaException($"The \"nested\" member of \"{set.GetAt(i).Key}\" is not a JSON object.");
                return GetProtoMessage(nestedSet, name);
            }
        }
        return null;
    }

    /// <summary>The field definition <paramref name="fieldName"/> in the definition's "fields", or none.</summary>
    public static JsonObject? GetField(JsonObject? definition, string fieldName)
    {
        if (definition is null || !definition.TryGetPropertyValue("fields", out JsonNode? fields) || fields is null)
            return null;
        if (fields is not JsonObject fieldSet)
            throw new ProtobufSchemaException("The \"fields\" member of a definition is not a JSON object.");
        if (!fieldSet.TryGetPropertyValue(fieldName, out JsonNode? field))
            return null;
        return field as JsonObject ?? throw new ProtobufSchemaException($"The definition of field \"{fieldName}\" is not a JSON object.");
    }
}
