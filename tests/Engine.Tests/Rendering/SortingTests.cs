/*
 * Checks which renderers the engine draws, in what order and how often. Each test sets up cameras
 * and objects through the fixture's helpers, runs EngineLoop.Tick to render a frame, then reads
 * what the fixture's device recorded: material names, index ranges, passes and draw counts.
 * Objects must exist before the tick, since the log is filled while the frame renders. The
 * visibility test moves the camera between ticks and reads the renderer's own flag instead.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SortingTests : RenderingFixture
{
    [Fact]
    public void OpaqueQueuesFirstThenTransparentBackToFront()
    {
        MakeCamera();
        var mesh = QuadMesh();
        // The glass quads are added out of depth order, so creation order can't produce the
        // expected result. Greater z is farther from the camera: 5, 1, -2 gives far, mid, near.
        Object("near glass", new Vector3(0, 0, -2), mesh, new Material(Transparent) { Name = "near" });
        Object("far glass", new Vector3(0, 0, 5), mesh, new Material(Transparent) { Name = "far" });
        Object("mid glass", new Vector3(0, 0, 1), mesh, new Material(Transparent) { Name = "mid" });
        Object("ground", new Vector3(0, 0, 3), mesh, new Material(Opaque) { Name = "ground" });
        Object("background", new Vector3(0, 0, 3), mesh, new Material(Opaque) { Name = "background", RenderQueue = RenderQueue.Background });
        Object("overlay", new Vector3(0, 0, 3), mesh, new Material(Transparent) { Name = "overlay", RenderQueue = RenderQueue.Overlay });

        EngineLoop.Tick(0.016f);

        Assert.Equal(["background", "ground", "far", "mid", "near", "overlay"], DrawnMaterialNames());
    }

    [Fact]
    public void SortingOrderDecidesInsideAQueueAndTiesKeepAStableOrder()
    {
        MakeCamera();
        var mesh = QuadMesh();
        var shared = new Material(Opaque) { Name = "shared" };
        var first = Object("a", Vector3.zero, mesh, new Material(Transparent) { Name = "late" });
        first.SortingOrder = 5;
        Object("b", new Vector3(0, 0, 9), mesh, new Material(Transparent) { Name = "early-far" });
        Object("c", Vector3.zero, mesh, shared);
        Object("d", Vector3.zero, mesh, new Material(Opaque) { Name = "other" });
        Object("e", Vector3.zero, mesh, shared);

        EngineLoop.Tick(0.016f);

        // Both "shared" draws must be present and adjacent: a single one would make the two
        // indexes equal, and "other" between them would put them two apart.
        var names = DrawnMaterialNames();
        // Draws of one material are adjacent (fewer state changes).
        Assert.Equal(names.IndexOf("shared") + 1, names.LastIndexOf("shared"));
        // The three opaque draws fill slots 0 to 2 in whichever order the sorter picks, so the
        // slice starts at the transparent ones.
        Assert.Equal(["early-far", "late"], names[3..]);
    }

    [Fact]
    public void ExtraMaterialsDrawTheLastSubmeshAgainAndEachPassDraws()
    {
        MakeCamera();
        var mesh = QuadMesh();
        mesh.SubMeshCount = 2;
        // The quad's own six indices stay in submesh 0, so these three start at index 6, which
        // gives the range (6, 3) below.
        mesh.SetTriangles(new[] { 0, 2, 1 }, 1);
        var twoPass = MakeShader("Test/TwoPass", RenderQueue.Geometry, passes: 2);
        // Three materials meet two submeshes, so s2 reuses the last one. The rising queue numbers
        // fix the draw order, which lets the assertions address the log by position.
        Object("layered", Vector3.zero, mesh, new Material(Opaque) { Name = "s0" }, new Material(Opaque) { Name = "s1", RenderQueue = 2001 }, new Material(twoPass) { Name = "s2", RenderQueue = 2002 });

        EngineLoop.Tick(0.016f);

        var draws = Device.Log;
        Assert.Equal(["s0", "s1", "s2", "s2"], DrawnMaterialNames());
        Assert.Equal(new SubMeshRange(0, 6), draws[0].Range);
        Assert.Equal(new SubMeshRange(6, 3), draws[1].Range);
        Assert.Equal(new SubMeshRange(6, 3), draws[2].Range);
        Assert.Equal([0, 1], new[] { draws[2].Pass, draws[3].Pass });
    }

    [Fact]
    public void CullingByLayerFrustumAndState()
    {
        var cam = MakeCamera();
        // Clears bit 4 and leaves the other layers on, so the object put on layer 4 below is
        // skipped.
        cam.CullingMask = ~(1 << 4);
        var mesh = QuadMesh();
        var m = new Material(Opaque);
        // The first object passes every check; each one after it has a single reason to be left
        // out, so an extra name in the log points at the check that failed.
        Object("visible", Vector3.zero, mesh, m);
        Object("behind", new Vector3(0, 0, -20), mesh, m);
        Object("aside", new Vector3(500, 0, 0), mesh, m);
        Object("masked", Vector3.zero, mesh, m).GameObject.Layer = 4;
        Object("inactive", Vector3.zero, mesh, m).GameObject.SetActive(false);
        Object("disabled", Vector3.zero, mesh, m).Enabled = false;
        Object("no material", Vector3.zero, mesh);
        var emptyMesh = Object("empty mesh", Vector3.zero, new Mesh(), m);

        EngineLoop.Tick(0.016f);

        Assert.Equal(["visible"], Device.Log.Select(r => r.Renderer!.Name));
        Assert.False(emptyMesh.IsVisible);
    }

    [Fact]
    public void WillRenderHookRunsBeforeTheDrawAndCanChangeIt()
    {
        var first = MakeCamera("first");
        MakeCamera("second").Depth = 1;
        var r = Object("hooked", Vector3.zero, QuadMesh(), new Material(Opaque));
        var seen = new List<string>();
        // The hook runs once per camera that draws the renderer. Both calls write to the same
        // material, so the second camera's blue is what remains after the frame.
        r.WillRender += (renderer, camera) =>
        {
            seen.Add(camera.Name);
            renderer.Material!.Color = camera == first ? Color.red : Color.blue;
        };

        EngineLoop.Tick(0.016f);

        Assert.Equal(["first", "second"], seen);
        Assert.Equal(2, Device.Draws);
        Assert.Equal(Color.blue, r.Material!.Color);
    }
}

public class VisibilityTests : RenderingFixture
{
    [Fact]
    public void IsVisibleMeansDrawnInTheLastRenderedFrame()
    {
        var cam = MakeCamera();
        var r = Object("q", Vector3.zero, QuadMesh(), new Material(Opaque));
        Assert.False(r.IsVisible);
        EngineLoop.Tick(0.016f);
        Assert.True(r.IsVisible);
        // The camera looks along +z, so from z = 50 the quad at the origin is behind it and the
        // next frame clears the flag.
        cam.Transform.Position = new Vector3(0, 0, 50);
        EngineLoop.Tick(0.016f);
        Assert.False(r.IsVisible);
    }
}
