namespace NetClient.Tests;

/// <summary>Tests that measure the managed heap run alone, so other tests' objects do not count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    public const string Name = "Memory";
}
