/*
 * Checks how FOWManager keeps timed and object-bound revealers and the fog's render objects in
 * step with the FOWSystem grid. Initiate starts the fog, Update ages and moves the revealers, and
 * FOWSystem.UpdateBuffer then applies queued changes and recomputes visibility, so a change shows
 * in the grid after both have run. The manager and the grid are shared instances, so the engine is
 * reset before and after each test.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Host.Overlays.Fog;

namespace Host.Overlays.Tests.Fog;

public sealed class FOWManagerTests : IDisposable
{
    public FOWManagerTests()
    {
        EngineLoop.Reset();
        RegisterRenderTemplate();
    }

    public void Dispose()
    {
        // The shared manager is torn down before the engine is reset; left alive, its revealers
        // and renders would carry over into the next test.
        FOWManager.Instance.DestroySelf();
        EngineLoop.Reset();
    }

    /// <summary>A built-in "FOWRender" template (a quad with the fog material), as the content supplies it.</summary>
    internal static void RegisterRenderTemplate(Material? material = null)
    {
        // Registers a factory, not an object. With no material given, it makes a new
        // Unlit/Transparent one when it runs.
        Resources.RegisterBuiltin("FOWRender", () =>
        {
            var go = new GameObject("FOWRender template");
            go.SetActive(false);
            go.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Quad;
            go.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(Shader.Find("Unlit/Transparent"));
            return go;
        });
    }

    [Fact]
    public void TimedRevealerLivesWhileItsTimeStaysAboveZero()
    {
        var m = FOWManager.Instance;
        m.Initiate(Vector3.zero);
        // Times are 100, 30 and 0, and the zero one isn't taken in. Update(40) leaves 60 and -10,
        // so one revealer remains; the next leaves 20; Update(30) brings that to -10 and the count
        // to 0.
        m.AddPositionRevealer(new Vector3(10f, 0f, 10f), 5f, 100);
        m.AddPositionRevealer(new Vector3(10f, 0f, 10f), 5f, 30);
        m.AddPositionRevealer(new Vector3(10f, 0f, 10f), 5f, 0);
        Assert.Equal(2, m.RevealerCount);
        m.Update(40);
        Assert.Equal(1, m.RevealerCount);
        m.Update(40);
        Assert.Equal(1, m.RevealerCount);
        m.Update(30);
        Assert.Equal(0, m.RevealerCount);
        // The grid dropped them too once it applied the queued removals.
        FOWSystem.Instance.UpdateBuffer();
        Assert.Equal(0, FOWSystem.RevealerCount);
    }

    [Fact]
    public void ObjectRevealerFollowsItsObjectUntilItIsDestroyed()
    {
        var m = FOWManager.Instance;
        m.Initiate(Vector3.zero);
        var city = new GameObject("City");
        city.Transform.Position = new Vector3(-100f, 0f, 50f);
        m.AddGameObjectRevealer(city, 20);
        FOWSystem.Instance.UpdateBuffer();
        Assert.True(FOWSystem.Instance.IsVisible(new Vector3(-100f, 0f, 50f)));
        city.Transform.Position = new Vector3(100f, 0f, 50f);
        // Moving the object isn't enough: Update copies its position into the revealer, and
        // UpdateBuffer then draws from there.
        m.Update(1);
        FOWSystem.Instance.UpdateBuffer();
        Assert.True(FOWSystem.Instance.IsVisible(new Vector3(100f, 0f, 50f)));
        EngineObject.DestroyImmediate(city);
        // The destroyed object makes its revealer invalid, and the next Update drops it without
        // any explicit removal.
        m.Update(1);
        Assert.Equal(0, m.RevealerCount);
    }

    [Fact]
    public void MapRenderLiesOverTheMapAndFollowsTheRenderSwitch()
    {
        var m = FOWManager.Instance;
        m.Initiate(new Vector3(256f, 0f, 256f));
        var render = m.MapRender!.Render!;
        Assert.Equal(new Vector3(10.24f, 10.24f, 1f), render.Transform.LocalScale);
        Assert.Equal(new Vector3(256f, 0f, 256f), render.Transform.Position);
        // The switch is a plain setting on the grid; the render object follows it at the manager's
        // next Update.
        FOWSystem.Instance.enableRender = false;
        m.Update(1);
        Assert.False(render.IsActive);
        FOWSystem.Instance.enableRender = true;
        m.Update(1);
        Assert.True(render.IsActive);
    }

    [Fact]
    public void ASecondStartReleasesTheFirstOnesRevealersAndFogObjects()
    {
        var m = FOWManager.Instance;
        m.Initiate(Vector3.zero);
        var first = m.MapRender!.Render!;
        // With a time of 1,000 this revealer would long outlive the steps below, so its
        // disappearance can come from nothing but the second Initiate.
        m.AddPositionRevealer(new Vector3(0f, 0f, 0f), 30f, 1000);
        m.Update(1);
        FOWSystem.Instance.UpdateBuffer();
        Assert.Equal(1, FOWSystem.RevealerCount);
        m.Initiate(Vector3.zero);
        // The tick gives a destruction that is put off to the end of the frame the chance to
        // happen before the old object is checked.
        EngineLoop.Tick(0.016f);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(0, m.RevealerCount);
        Assert.Single(m.Renders);
        // The manager's count drops at once, but the grid's removal is queued and needs this pass
        // to take effect.
        FOWSystem.Instance.UpdateBuffer();
        Assert.Equal(0, FOWSystem.RevealerCount);
    }

    [Fact]
    public void MissingTemplateOrParentGivesNoRenderObject()
    {
        Assert.Null(FOWManager.Instance.CreateRender(null));
        // Replaces the template from the constructor with a factory that yields null. Initiate
        // must still finish, leaving a MapRender whose Render is null.
        Resources.RegisterBuiltin("FOWRender", () => null);
        FOWManager.Instance.Initiate(Vector3.zero);
        Assert.Null(FOWManager.Instance.MapRender!.Render);
    }
}
