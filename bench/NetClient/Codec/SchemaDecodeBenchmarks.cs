using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BrackenFold.Bench.NetClient.Codec.Generated;
using Corvane.Protobuf;
using Google.Protobuf;

namespace BrackenFold.Bench.NetClient.Codec;

/// <summary>
/// Decoding the benchmark payload's bytes with the schema codec into a JSON object, against
/// protoc-generated code parsing the same bytes, and against parsing and reading the JSON text of
/// the same payload, for each size.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(VersusJsonTextConfig))]
public class SchemaDecodeBenchmarks
{
    private Protobuf codec = null!;
    private byte[] bytes = null!;
    private byte[] jsonText = null!;

    [Params(1, 100, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CodecPayloads.CheckSameBytes(Size);
        codec = CodecPayloads.NewCodec();
        bytes = CodecPayloads.Generated(Size).ToByteArray();
        jsonText = JsonTextPath.Encode(CodecPayloads.Payload(PayloadShape.Literal, Size));
        Console.WriteLine($"// payload bytes: {bytes.Length}, JSON text {jsonText.Length}");
    }

    [Benchmark(Baseline = true)]
    public GameState Generated() => GameState.Parser.ParseFrom(bytes);

    [Benchmark]
    public JsonObject Schema() => codec.decode(CodecPayloads.Route, bytes)!;

    [Benchmark]
    public double JsonText() => JsonTextPath.DecodeAndRead(jsonText);
}
