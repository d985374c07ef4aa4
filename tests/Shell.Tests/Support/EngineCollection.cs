namespace BrackenFold.Tests.Support;

/// <summary>Tests that use the engine, the facade or the other process-wide singletons run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine and shell singletons";
}
