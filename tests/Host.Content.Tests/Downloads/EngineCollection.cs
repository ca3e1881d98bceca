namespace Host.Content.Tests.Downloads;

// Tests that step the process-wide engine loop run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine loop";
}
