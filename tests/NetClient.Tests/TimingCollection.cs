namespace NetClient.Tests;

/// <summary>Tests that measure heartbeat periods run alone, so a busy thread pool does not skew the clock.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
