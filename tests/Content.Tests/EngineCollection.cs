namespace BrackenFold.Content.Tests;

/// <summary>Tests that run the engine's frame loop, the facade and the player: all process-wide, so one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
