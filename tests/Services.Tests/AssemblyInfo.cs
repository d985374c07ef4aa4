// The engine's scene, clock, log and the ad SDK are process-wide, as on a device: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
