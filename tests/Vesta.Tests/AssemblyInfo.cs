// The engine's scene, clock and log are process-wide, as on a device: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
