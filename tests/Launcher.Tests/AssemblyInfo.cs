// Tests share the engine, which is one per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
