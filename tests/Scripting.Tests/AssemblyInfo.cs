// The engine, the facade and the player settings are process-wide, as on a device: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
