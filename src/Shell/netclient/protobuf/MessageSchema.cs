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
    private readonly RecentField[] recentByPosition = [];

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
        recentByPosition = new RecentField[fields.Count];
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

    /// <summary>
    /// The field named <paramref name="name"/>, for the member at <paramref name="position"/> of a
    /// payload object. Payloads of one message tend to list their members in the same order, and
    /// often with the very same name strings, so the field last found at a position is checked
    /// first: by reference to the name it was found under, then by the name's text, and only then
    /// is the name looked up.
    /// </summary>
    public bool TryGetField(string name, int position, out FieldSchema field)
    {
        RecentField[] recent = recentByPosition;
        if ((uint)position < (uint)recent.Length)
        {
            ref RecentField last = ref recent[position];
            if (ReferenceEquals(last.Name, name))
            {
                field = last.Field!;
                return true;
            }
            // Not remembered: a parsed payload's names are new strings in every object, and
            // remembering each would cost a store per member for nothing.
            if (last.Field is not null && string.Equals(last.Field.Name, name))
            {
                field = last.Field;
                return true;
            }
        }
        if (!fieldsByName.TryGetValue(name, out field!))
            return false;
        if ((uint)position < (uint)recent.Length)
            recent[position] = new RecentField { Name = name, Field = field };
        return true;
    }

    public bool TryGetFieldById(uint id, out FieldSchema field)
    {
        if (id < DirectIdLimit)
        {
            field = smallIds[id]!;
            return field is not null;
        }
        return fieldsById.TryGetValue(id, out field!);
    }

    // The field last found at a member position, and the name string it was last found under.
    private struct RecentField
    {
        public string? Name;
        public FieldSchema? Field;
    }
}
