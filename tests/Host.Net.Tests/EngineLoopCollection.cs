namespace Host.Net.Tests;

/// <summary>Tests that step the process-wide frame loop run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLoopCollection
{
    public const string Name = "engine loop";
}
