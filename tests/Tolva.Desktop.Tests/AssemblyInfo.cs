// The engine's running context is process-wide, so tests that make hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
