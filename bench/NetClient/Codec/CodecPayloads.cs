using System.Text;
using System.Text.Json.Nodes;
using BrackenFold.Bench.NetClient.Codec.Generated;
using Corvane.Protobuf;
using Google.Protobuf;
using Microsoft.ClearScript.V8;

namespace BrackenFold.Bench.NetClient.Codec;

/// <summary>How the payload object handed to the encoder was made.</summary>
public enum PayloadShape
{
    /// <summary>Parsed from the JSON text V8 writes, as the game's net.js hands payloads over (<c>JsonNode.Parse(JSON.stringify(v))</c>).</summary>
    ParsedJson,

    /// <summary>An object the schema codec decoded, sent on again.</summary>
    Decoded,

    /// <summary>Built from C# literals.</summary>
    Literal,
}

/// <summary>
/// The codec benchmarks' payload: a game-state message with every scalar type, a nested message,
/// a packed block, repeated strings and a list of leaderboard entries. The size factor multiplies
/// the repeated content (12, 3 and 3 elements at factor 1); the single fields stay as they are.
/// </summary>
public static class CodecPayloads
{
    /// <summary>The normalised route the schema set defines.</summary>
    public const string Route = "areaareaHandlerstate";

    private const string Schema = """
        {"areaareaHandlerstate":{"fields":{
            "id":{"type":"uint32","id":1},"hp":{"type":"int32","id":2},"score":{"type":"int64","id":3},
            "speed":{"type":"float","id":4},"angle":{"type":"double","id":5},"name":{"type":"string","id":6},
            "alive":{"type":"bool","id":7},"pos":{"type":"point","id":8},
            "path":{"type":"uint32","id":9,"rule":"repeated"},"tags":{"type":"string","id":10,"rule":"repeated"},
            "entries":{"type":"entry","id":11,"rule":"repeated"}},
          "nested":{
            "point":{"fields":{"x":{"type":"sint32","id":1},"y":{"type":"sint32","id":2}}},
            "entry":{"fields":{"name":{"type":"string","id":1},"score":{"type":"uint32","id":2}}}}}}
        """;

    private const string Name = "勇者 Aria of the north";
    private static readonly int[] Path = [1, 2, 300, 4000, 50_000, 600_000, 7, 80, 900, 10_000, 11, 120_000];
    private static readonly string[] Tags = ["fire", "ice", "wind"];
    private static readonly (string Name, int Score)[] Entries = [("Aria", 98_765), ("北风", 4_321), ("Bram", 777)];

    /// <summary>A codec over the benchmark's schema set, both ways.</summary>
    public static Protobuf NewCodec()
    {
        var protos = JsonNode.Parse(Schema)!.AsObject();
        return new Protobuf(protos, protos);
    }

    /// <summary>The payload object at <paramref name="factor"/>, made the way <paramref name="shape"/> says.</summary>
    public static JsonObject Payload(PayloadShape shape, int factor)
    {
        JsonObject literal = Literal(factor);
        return shape switch
        {
            PayloadShape.Literal => literal,
            PayloadShape.ParsedJson => JsonNode.Parse(ScriptText(literal))!.AsObject(),
            PayloadShape.Decoded => NewCodec().decode(Route, NewCodec().encode(Route, literal)!)!,
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
    }

    /// <summary>The same payload as the generated message.</summary>
    public static GameState Generated(int factor)
    {
        var state = new GameState
        {
            Id = 1_234_567, Hp = -250, Score = 9_876_543_210L, Speed = 3.5f, Angle = 1.25, Name = Name, Alive = true,
            Pos = new Point { X = -1200, Y = 4000 },
        };
        for (int k = 0; k < factor; k++)
        {
            foreach (int step in Path)
                state.Path.Add((uint)step);
            foreach (string tag in Tags)
                state.Tags.Add(DoublyPrefixed(tag));
            foreach ((string name, int score) in Entries)
                state.Entries.Add(new Entry { Name = name, Score = (uint)score });
        }
        return state;
    }

    /// <summary>
    /// Fails unless the schema codec writes exactly the generated code's bytes for every shape, and
    /// decodes them back to what it encodes.
    /// </summary>
    public static void CheckSameBytes(int factor)
    {
        byte[] reference = Generated(factor).ToByteArray();
        Protobuf codec = NewCodec();
        foreach (PayloadShape shape in Enum.GetValues<PayloadShape>())
        {
            byte[] bytes = codec.encode(Route, Payload(shape, factor))!;
            if (!bytes.AsSpan().SequenceEqual(reference))
                throw new InvalidOperationException($"the schema codec and the generated code write different bytes for the {shape} payload at ×{factor}");
        }
        byte[] again = codec.encode(Route, codec.decode(Route, reference)!)!;
        if (!again.AsSpan().SequenceEqual(reference))
            throw new InvalidOperationException($"the schema codec does not decode the generated code's bytes at ×{factor} back to the same payload");
    }

    private static JsonObject Literal(int factor)
    {
        var path = new JsonArray();
        var tags = new JsonArray();
        var entries = new JsonArray();
        for (int k = 0; k < factor; k++)
        {
            foreach (int step in Path)
                path.Add(step);
            foreach (string tag in Tags)
                tags.Add(tag);
            foreach ((string name, int score) in Entries)
                entries.Add(new JsonObject { ["name"] = name, ["score"] = score });
        }
        return new JsonObject
        {
            ["id"] = 1_234_567,
            ["hp"] = -250,
            ["score"] = 9_876_543_210L,
            ["speed"] = 3.5f,
            ["angle"] = 1.25,
            ["name"] = Name,
            ["alive"] = true,
            ["pos"] = new JsonObject { ["x"] = -1200, ["y"] = 4000 },
            ["path"] = path,
            ["tags"] = tags,
            ["entries"] = entries,
        };
    }

    // The payload's JSON text as the game's scripts make it, by JSON.stringify in V8: non-ASCII
    // text stays as it is, where the object model's own writer would escape it.
    private static string ScriptText(JsonObject payload)
    {
        using var engine = new V8ScriptEngine();
        return (string)engine.Evaluate($"JSON.stringify({payload.ToJsonString()})");
    }

    private static ByteString DoublyPrefixed(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        byte[] element = Corvane.Protobuf.Encoder.encodeUInt32((uint)utf8.Length).Concat(utf8).ToArray();
        return ByteString.CopyFrom(element);
    }
}
