/*
 * Exercises the named callbacks that EngineLoop.Reset runs: their order, replacement under the
 * same name, carrying on after one throws, and the engine state a reset clears. The registry is
 * static and registrations survive a reset, so the constructor starts from a reset engine with an
 * empty Ran list, and Dispose removes the test names before its own final reset. Callbacks report
 * by adding to Ran.
 */
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Tests.Scene;

public sealed class ResetRegistryTests : IDisposable
{
    private static readonly List<string> Ran = [];

    public ResetRegistryTests()
    {
        EngineLoop.Reset();
        Ran.Clear();
    }

    public void Dispose()
    {
        // Covers the names from both registration tests; unregistering one that is absent just
        // returns false.
        foreach (var name in new[] { "test a", "test b", "test broken" })
        {
            EngineLoop.UnregisterReset(name);
        }
        EngineLoop.Reset();
    }

    [Fact]
    public void Resets_run_in_registration_order_and_a_name_registered_again_keeps_its_place()
    {
        EngineLoop.RegisterReset("test a", () => Ran.Add("a"));
        EngineLoop.RegisterReset("test b", () => Ran.Add("b"));
        // Replaces the callback but keeps the slot, so the run gives a2, b and not a, b, a2 or b,
        // a2.
        EngineLoop.RegisterReset("test a", () => Ran.Add("a2"));

        EngineLoop.Reset();

        Assert.Equal(["a2", "b"], Ran);
        var names = EngineLoop.ResetNames.ToList();
        Assert.True(names.IndexOf("test a") < names.IndexOf("test b"));
        Assert.True(names.IndexOf("Graphics") < names.IndexOf("test a"), "the engine's own resets come first");
    }

    [Fact]
    public void A_failing_reset_is_logged_and_the_rest_still_run()
    {
        var errors = new List<string>();
        // Registered ahead of "test b", so "b" in Ran proves the loop went on past the exception.
        EngineLoop.RegisterReset("test broken", () => throw new InvalidOperationException("stuck"));
        EngineLoop.RegisterReset("test b", () => Ran.Add("b"));
        using (LogSink.Listen(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        }))
        {
            EngineLoop.Reset();
        }

        Assert.Equal(["b"], Ran);
        Assert.Contains(errors, m => m.Contains("'test broken'", StringComparison.Ordinal) && m.Contains("stuck", StringComparison.Ordinal));
        Assert.True(EngineLoop.UnregisterReset("test broken"));
        Assert.False(EngineLoop.UnregisterReset("test broken"));
    }

    [Fact]
    public void The_engine_reset_forgets_what_the_engine_subsystems_hold()
    {
        var device = new NullGraphicsDevice();
        Graphics.Reset(device);
        var culls = 0;
        Camera.PreCull += _ => culls++;
        Engine.Assets.Resources.RegisterBuiltin("test.txt", static () => new Engine.Assets.TextAsset("x"));
        Engine.Scenes.SceneLoader.RegisterBuiltinScene("TestScene", static () => { });
        new GameObject("cam").AddComponent<Camera>();
        Graphics.RenderFrame();
        Assert.Equal(1, culls);

        EngineLoop.Reset();

        // The device outlives the reset; the cameras, registered assets and scenes do not.
        Assert.Same(device, Graphics.Device);
        Assert.Equal(0, Camera.AllCamerasCount);
        Assert.Null(Engine.Assets.Resources.Load<Engine.Assets.TextAsset>("test.txt"));
        Assert.False(Engine.Scenes.SceneLoader.CanLoad("TestScene"));
        // A second camera renders, yet culls stays 1: the PreCull subscription went with the
        // reset. A surviving handler would make it 2.
        new GameObject("cam").AddComponent<Camera>();
        Graphics.RenderFrame();
        Assert.Equal(1, culls);
    }
}
