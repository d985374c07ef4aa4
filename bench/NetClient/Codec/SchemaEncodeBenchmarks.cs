using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BrackenFold.Bench.NetClient.Codec.Generated;
using Corvane.Protobuf;
using Google.Protobuf;

namespace BrackenFold.Bench.NetClient.Codec;

/// <summary>
/// Encoding the benchmark payload with the schema codec against protoc-generated code writing the
/// same bytes, and against the JSON-text path, for each way a payload object is made and each size.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(VersusJsonTextConfig))]
public class SchemaEncodeBenchmarks
{
    private Protobuf codec = null!;
    private JsonObject payload = null!;
    private GameState generated = null!;

    [Params(PayloadShape.ParsedJson, PayloadShape.Decoded, PayloadShape.Literal)]
    public PayloadShape Shape { get; set; }

    [Params(1, 100, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CodecPayloads.CheckSameBytes(Size);
        codec = CodecPayloads.NewCodec();
        payload = CodecPayloads.Payload(Shape, Size);
        generated = CodecPayloads.Generated(Size);
        // A parsed object builds its members on first access; the game reads it once before sending too.
        byte[] bytes = codec.encode(CodecPayloads.Route, payload)!;
        Console.WriteLine($"// payload bytes: schema {bytes.Length}, generated {generated.CalculateSize()}, JSON text {JsonTextPath.Encode(payload).Length}");
    }

    [Benchmark(Baseline = true)]
    public byte[] Generated() => generated.ToByteArray();

    [Benchmark]
    public byte[] Schema() => codec.encode(CodecPayloads.Route, payload)!;

    [Benchmark]
    public byte[] JsonText() => JsonTextPath.Encode(payload);
}
