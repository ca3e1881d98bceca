/*
 * Checks how type names in asset data become component or data types, and what happens when a name
 * is ambiguous or a constructor throws. The sample types at the top supply those cases, and the
 * tests collect log lines to see that failures are reported.
 */
using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Tests.Assets;

/// <summary>
/// Together with SideB this gives two components with the short name Twin, which can be told apart
/// only by full name.
/// </summary>
public static class SideA
{
    public sealed class Twin : Component
    {
    }
}

public static class SideB
{
    public sealed class Twin : Component
    {
    }
}

public sealed class Exploding : Behaviour
{
    public Exploding() => throw new InvalidOperationException("no");
}

public class TypeRegistryTests : IDisposable
{
    private readonly List<LogEntry> logs = [];
    private readonly IDisposable listen;

    public TypeRegistryTests()
    {
        EngineLoop.Reset();
        listen = LogSink.Listen(logs.Add);
    }

    public void Dispose()
    {
        listen.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// FileInfo and WaveTable exist but are not components, so the base type passed to Find filters
    /// them out.
    /// </summary>
    [Theory]
    [InlineData("PrefabProbe", typeof(PrefabProbe))]
    [InlineData("Engine.Tests.Assets.PrefabProbe", typeof(PrefabProbe))]
    [InlineData("Engine.Tests.Assets.SideA+Twin", typeof(SideA.Twin))]
    [InlineData("System.IO.FileInfo", null)]
    [InlineData("WaveTable", null)]
    [InlineData("Transform", null)]
    [InlineData("Behaviour", null)]
    public void Finds_only_concrete_components_by_full_or_unique_short_name(string name, Type? expected) =>
        Assert.Equal(expected, TypeRegistry.Find(name, typeof(Component)));

    [Fact]
    public void Ambiguous_short_names_are_logged_and_registration_settles_them()
    {
        Assert.Null(TypeRegistry.Find("Twin", typeof(Component)));
        Assert.Contains(logs, l => l.Message.Contains("ambiguous"));
        TypeRegistry.Register<SideB.Twin>();
        // An explicit registration decides which Twin the short name means.
        Assert.Equal(typeof(SideB.Twin), TypeRegistry.Find("Twin", typeof(Component)));
        Assert.Equal(typeof(WaveTable), TypeRegistry.Find("WaveTable", typeof(DataAsset)));
    }

    [Fact]
    public void A_component_that_cannot_be_made_is_skipped_and_the_rest_loads()
    {
        // The throwing component comes first, so PlainProbe loads only if the failure does not end
        // the loop.
        var prefab = Prefab.FromJson("""{"name": "P", "components": [{"type": "Exploding"}, {"type": "PlainProbe", "fields": {"note": "ok"}}]}""");
        Assert.Equal("ok", prefab.Root.GetComponent<PlainProbe>()!.note);
        Assert.Null(prefab.Root.GetComponent<Exploding>());
        Assert.Contains(logs, l => l.Level == LogLevel.Error && l.Message.Contains("Exploding"));
    }
}
