namespace Engine.Tests.Platform;

/// <summary>Tests that change process-wide platform state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStatics
{
    public const string Name = "Platform statics";
}
