// The boot, the window and the game use process-wide singletons: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
