using BenchmarkDotNet.Configs;
using BrackenFold.Bench.Config;

namespace BrackenFold.Bench.NetClient.Codec;

/// <summary>Adds the ratio to the JSON-text row of the same parameters.</summary>
public sealed class VersusJsonTextConfig : ManualConfig
{
    public VersusJsonTextConfig() => AddColumn(new RatioColumn("JsonText", "Ratio to JSON text (99.9% CI)"));
}
