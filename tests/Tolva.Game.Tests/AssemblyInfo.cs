using Xunit;

// The running engine context is process-wide, so game tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
