using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>One message definition read once: its fields by name (for writing) and by number (for reading).</summary>
internal sealed class MessageSchema
{
    private static readonly Dictionary<string, FieldSchema> NoFields = [];

    // Field numbers are usually small: those below this limit are found by index.
    private const int DirectIdLimit = 64;

    private readonly Dictionary<string, FieldSchema> fieldsByName;
    private readonly Dictionary<uint, FieldSchema> fieldsById = [];
    private readonly FieldSchema?[] smallIds = new FieldSchema?[DirectIdLimit];

    public MessageSchema(string name, JsonObject definition)
    {
        Name = name;
        if (!definition.TryGetPropertyValue("fields", out JsonNode? fieldsNode) || fieldsNode is null)
        {
            fieldsByName = NoFields;
            return;
        }
        if (fieldsNode is not JsonObject fields)
            throw new ProtobufSchemaException($"The \"fields\" member of \"{name}\" is not a JSON object.");
        fieldsByName = new Dictionary<string, FieldSchema>(fields.Count, StringComparer.Ordinal);
        for (int i = 0; i < fields.Count; i++)
        {
            (string fieldName, JsonNode? fieldNode) = fields.GetAt(i);
            var field = FieldSchema.Read(fieldName, fieldNode);
            fieldsByName[fieldName] = field;
            // Reading takes the first field in schema order with this number and a type.
            if (field.IsUsable && fieldsById.TryAdd(field.Id, field) && field.Id < DirectIdLimit)
                smallIds[field.Id] = field;
        }
    }

    public string Name { get; }

    public bool TryGetField(string name, out FieldSchema field) => fieldsByName.TryGetValue(name, out field!);

    public bool TryGetFieldById(uint id, out FieldSchema field)
    {
        if (id < DirectIdLimit)
        {
            field = smallIds[id]!;
            return field is not null;
        }
        return fieldsById.TryGetValue(id, out field!);
    }
}
