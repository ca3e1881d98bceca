/*
 * Checks that a static set in Awake refers to an instantiated component and not to the one inside
 * its prefab template. CreatedProbe publishes itself, the test reads Current from both C# and Lua,
 * and the constructor and Dispose clear it because it outlives a test instance.
 */
using Engine;
using Engine.Assets;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>A script-bound component that publishes itself in a static when created.</summary>
public sealed class CreatedProbe : LuaBehaviourBase
{
    public static CreatedProbe? Current { get; private set; }

    public static void Clear() => Current = null;

    protected override void Awake()
    {
        // Set at Awake: a template parked inside a loaded bundle never wakes, so it never claims the static.
        Current = this;
        base.Awake();
    }
}

public sealed class CreatedStaticTests : LuaTestBase
{
    public CreatedStaticTests()
    {
        // The JSON names the component type as text, so the type must be registered before
        // FromJson can build it.
        TypeRegistry.Register<CreatedProbe>();
        CreatedProbe.Clear();
        LuaBindings.Register("tests", b => b.AddStaticClass(typeof(CreatedProbe)));
        StartAndInitiate();
    }

    public override void Dispose()
    {
        LuaBindings.Unregister("tests");
        CreatedProbe.Clear();
        base.Dispose();
    }

    [Fact]
    public void OnlyALiveCopyClaimsTheStaticNeverTheParkedTemplate()
    {
        var template = Prefab.FromJson("""{ "name": "probe", "components": [{ "type": "CreatedProbe" }] }""");

        // Loading the template alone must not run Awake, so both sides still see nothing.
        Assert.Null(CreatedProbe.Current);
        Assert.Null(Eval("return CreatedProbe.Current"));

        var live = template.Instantiate();
        var component = live.GetComponent<CreatedProbe>();
        Assert.NotNull(component);
        Assert.Same(component, CreatedProbe.Current);
        Assert.NotSame(template.Root.GetComponent<CreatedProbe>(), CreatedProbe.Current);
        Assert.Equal(live.Name, Eval("return CreatedProbe.Current.GameObject.Name"));
    }
}
