namespace Host.Core.Tests;

// Tests that watch the process-wide log sink run alone, so other tests' entries do not mix in.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    public const string Name = "LogSink";
}
