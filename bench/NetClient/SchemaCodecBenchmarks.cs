/*
 * Compares three ways of turning one game-state payload into bytes and back: the schema-driven
 * codec, a reference message type, and JSON text. Setup builds the payload once as a JsonObject
 * and once as the reference message, then encodes each form so that the decode benchmarks start
 * from ready bytes. Encode and Decode are separate categories, each with its own baseline, so
 * ratios are taken within a category. A further decode benchmark only builds the object tree, with
 * no parsing.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.Protobuf;

namespace BrackenFold.Bench.NetClient;

/// <summary>
/// Schema encoding and decoding of a realistic payload against the reference codec for the
/// equivalent message, and against the JSON-text path for the same object.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SchemaCodecBenchmarks
{
    /// <summary>
    /// Field numbers and types must agree with ReferenceGameState for the comparison to be like for
    /// like. The point message is nested, and its sint32 members use zigzag in the protobuf format:
    /// -1200 becomes 2399 and 4000 becomes 8000.
    /// </summary>
    private const string Schema = """
        {"areaareaHandlerstate":{"fields":{
            "id":{"type":"uint32","id":1},"hp":{"type":"int32","id":2},"score":{"type":"int64","id":3},
            "speed":{"type":"float","id":4},"angle":{"type":"double","id":5},"name":{"type":"string","id":6},
            "alive":{"type":"bool","id":7},"pos":{"type":"point","id":8},
            "path":{"type":"uint32","id":9,"rule":"repeated"},"tags":{"type":"string","id":10,"rule":"repeated"}},
          "nested":{"point":{"fields":{"x":{"type":"sint32","id":1},"y":{"type":"sint32","id":2}}}}}}
        """;

    /// <summary>
    /// Must equal the top-level key of Schema, since encode and decode are given the message by
    /// this name.
    /// </summary>
    private const string Route = "areaareaHandlerstate";

    /// <summary>
    /// UTF-8 input for BuildObjectModelOnly, so that it pays for string decoding as a real decoder
    /// does. This name is 20 characters but 24 bytes, because the first two characters take three
    /// bytes each.
    /// </summary>
    private static readonly byte[] NameBytes = Encoding.UTF8.GetBytes("勇者 Aria of the north");
    private static readonly byte[] FireBytes = "fire"u8.ToArray();
    private static readonly byte[] IceBytes = "ice"u8.ToArray();
    private static readonly byte[] WindBytes = "wind"u8.ToArray();

    private Protobuf codec = null!;
    private JsonObject payload = null!;
    private ReferenceGameState reference = null!;
    private byte[] schemaBytes = null!;
    private byte[] referenceBytes = null!;
    private byte[] jsonBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var protos = JsonNode.Parse(Schema)!.AsObject();
        // The same schema is passed for both arguments, so one codec can encode and decode the
        // route.
        codec = new Protobuf(protos, protos);
        // Keep these values equal to those in the reference message below. They cover a negative
        // number, one beyond 32 bits, non-ASCII text and varints of different lengths: in protobuf
        // 1 takes one byte, 300 two and 50,000 three.
        payload = new JsonObject
        {
            ["id"] = 1_234_567,
            ["hp"] = -250,
            ["score"] = 9_876_543_210L,
            ["speed"] = 3.5f,
            ["angle"] = 1.25,
            ["name"] = "勇者 Aria of the north",
            ["alive"] = true,
            ["pos"] = new JsonObject { ["x"] = -1200, ["y"] = 4000 },
            ["path"] = new JsonArray(1, 2, 300, 4000, 50_000, 600_000, 7, 80, 900, 10_000, 11, 120_000),
            ["tags"] = new JsonArray("fire", "ice", "wind"),
        };
        reference = new ReferenceGameState
        {
            Id = 1_234_567, Hp = -250, Score = 9_876_543_210L, Speed = 3.5f, Angle = 1.25,
            Name = "勇者 Aria of the north", Alive = true, Pos = new ReferencePoint { X = -1200, Y = 4000 },
            Path = [1, 2, 300, 4000, 50_000, 600_000, 7, 80, 900, 10_000, 11, 120_000],
            Tags = ["fire", "ice", "wind"],
        };
        schemaBytes = codec.encode(Route, payload)!;
        referenceBytes = reference.ToByteArray();
        jsonBytes = Encoding.UTF8.GetBytes(payload.ToJsonString());
        Console.WriteLine($"// payload bytes: schema {schemaBytes.Length}, reference {referenceBytes.Length}, JSON {jsonBytes.Length}");
    }

    /// <summary>
    /// Returning the result lets BenchmarkDotNet consume it, so the work cannot be optimised away.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public byte[] EncodeReference() => reference.ToByteArray();

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] EncodeSchema() => codec.encode(Route, payload)!;

    [Benchmark, BenchmarkCategory("Encode")]
    public byte[] EncodeJsonText() => Encoding.UTF8.GetBytes(payload.ToJsonString());

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public int DecodeReference() => ReferenceGameState.Parse(referenceBytes).Path.Count;

    [Benchmark, BenchmarkCategory("Decode")]
    public JsonObject DecodeSchema() => codec.decode(Route, schemaBytes)!;

    // The floor of any decoder that returns this payload as a JSON object: building the same objects, arrays and values.
    [Benchmark, BenchmarkCategory("Decode")]
    public JsonObject BuildObjectModelOnly() => new()
    {
        ["id"] = 1_234_567u,
        ["hp"] = -250,
        ["score"] = 9_876_543_210L,
        ["speed"] = 3.5f,
        ["angle"] = 1.25,
        ["name"] = Encoding.UTF8.GetString(NameBytes),
        ["alive"] = true,
        ["pos"] = new JsonObject { ["x"] = -1200, ["y"] = 4000 },
        ["path"] = new JsonArray(1u, 2u, 300u, 4000u, 50_000u, 600_000u, 7u, 80u, 900u, 10_000u, 11u, 120_000u),
        ["tags"] = new JsonArray(Encoding.UTF8.GetString(FireBytes), Encoding.UTF8.GetString(IceBytes), Encoding.UTF8.GetString(WindBytes)),
    };

    [Benchmark, BenchmarkCategory("Decode")]
    public double DecodeJsonText() => ReadEveryMember(JsonNode.Parse(jsonBytes));

    // Parsing leaves values as raw text; reading them is part of the JSON path's cost.
    private static double ReadEveryMember(JsonNode? node)
    {
        // Walks the tree depth first and folds every value into one number, so no read can be
        // skipped. For the payload, pos adds -1200 + 4000 = 2800 and tags adds the string lengths
        // 4 + 3 + 4 = 11.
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
                // Reading any number as double works because the node comes from parsed text; a
                // JsonValue created from an int would throw here. False falls through to 0.
                return value.GetValueKind() switch
                {
                    JsonValueKind.Number => value.GetValue<double>(),
                    JsonValueKind.String => value.GetValue<string>().Length,
                    JsonValueKind.True => 1,
                    _ => 0,
                };
            // A JSON null arrives as a null node and counts as 0.
            default:
                return 0;
        }
    }
}
