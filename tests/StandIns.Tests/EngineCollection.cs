namespace StandIns.Tests;

// The engine is one per process: tests that start one, or touch its static state, never run side by side.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
