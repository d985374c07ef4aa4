using System.Text.Json.Nodes;

namespace Corvane.Protobuf;

/// <summary>
/// A schema set with its definitions read on first use and kept, so the JSON form is walked once
/// per name instead of on every field. Lookups follow <see cref="Util.GetProtoMessage"/> exactly.
/// </summary>
internal sealed class SchemaSet
{
    private readonly JsonObject protos;
    private readonly Dictionary<string, MessageSchema?> byName = new(StringComparer.Ordinal);

    public SchemaSet(JsonObject protos) => this.protos = protos;

    /// <summary>The definition named <paramref name="name"/>, or none when the set has no such definition.</summary>
    public MessageSchema? Find(string name)
    {
        if (byName.TryGetValue(name, out MessageSchema? known))
            return known;
        JsonObject? definition = Util.GetProtoMessage(protos, name);
        MessageSchema? schema = definition is null ? null : new MessageSchema(name, definition);
        byName[name] = schema;
        return schema;
    }
}
