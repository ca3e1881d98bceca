namespace Host.Core.Tests;

// Tests that step the process-wide engine loop and scene run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
