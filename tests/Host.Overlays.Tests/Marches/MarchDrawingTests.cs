using Engine;
using Engine.Assets;
using Engine.Rendering;
using Host.Overlays.MarchSimulator;

namespace Host.Overlays.Tests.Marches;

public sealed class MarchDrawingTests : IDisposable
{
    private readonly UpdateManager ticker;

    public MarchDrawingTests()
    {
        EngineLoop.Reset();
        MapPathUtil.ClearCache();
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        ticker = UpdateManager.Instance;
        Resources.RegisterBuiltin("PathLine", () =>
        {
            var go = new GameObject("PathLine template");
            go.SetActive(false);
            go.AddComponent<LineRenderer>();
            go.AddComponent<PathDrawer>();
            return go;
        });
    }

    public void Dispose()
    {
        MapPathUtil.ClearCache();
        EngineLoop.Reset();
    }

    private void View(int minX, int minZ, int size)
    {
        ticker.MinX = minX;
        ticker.MinZ = minZ;
        ticker.Size = size;
    }

    [Fact]
    public void StillViewDrawsOnceAndForcesEveryFrameAfterATickMovingViewTicksBoth()
    {
        int drawer = 0, force = 0;
        UpdateDelegate onDraw = () => drawer++, onForce = () => force++;
        ticker.RegistUpdate(onDraw);
        ticker.RegistUpdate(onDraw);
        ticker.RegistForceUpdate(onForce);
        View(0, 0, 20);
        for (int f = 0; f < 12; f++)
        {
            EngineLoop.Tick(1f / 32f);
        }
        // Still view: the tick at 0.125 s sees the change (drawer once); the next tick comes 0.125 s
        // later and, the view unchanged, the force callbacks then run every frame.
        Assert.Equal(1, drawer);
        Assert.Equal(6, force);
        drawer = force = 0;
        for (int f = 0; f < 16; f++)
        {
            View(f + 1, 0, 20);
            EngineLoop.Tick(1f / 32f);
        }
        // Moving every frame: both every 0.125 s (four frames).
        Assert.Equal(4, drawer);
        Assert.Equal(4, force);
        ticker.UnRegistUpdate(onDraw);
        ticker.UnRegistForceUpdate(onForce);
    }

    [Fact]
    public void OwnRouteDrawsFromTheFirstToTheLastSegmentInView()
    {
        View(0, 0, 10);
        EngineLoop.Tick(0.2f);
        // Segments: east 0..4 (in view), north far away (out), back west near the view.
        var drawer = MapPathUtil.Draw([2, 2, 6, 2, 6, 40, 3, 40, 3, 8], [0, 0], true, false)!;
        Assert.NotNull(drawer);
        // The view square reaches the ticker's circle at its next tick.
        EngineLoop.Tick(0.2f);
        Assert.StartsWith("Path_", drawer.GameObject.Name);
        var line = drawer.GetComponent<LineRenderer>()!;
        var route = drawer.Route!;
        Assert.Equal(4, route.Lines.Length);
        Assert.Equal((route.Lines[0].StartIndex, route.Lines[3].EndIndex), drawer.DrawnRange);
        Assert.Equal(route.AllPoses.Length, line.PositionCount);
        // Out of view entirely: nothing drawn.
        View(200, 200, 10);
        EngineLoop.Tick(0.2f);
        Assert.False(drawer.IsVisible);
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void EnemyLegsMeetAtTheHeadAndClipToTheView()
    {
        View(0, 0, 10);
        EngineLoop.Tick(0.2f);
        var drawer = MapPathUtil.Draw([-30, 5, 8, 5], [0, 0], false, false)!;
        var line = drawer.GetComponent<LineRenderer>()!;
        EngineLoop.Tick(0.2f);
        Assert.Equal(0, line.PositionCount);
        // Head inside the view: start leg clipped at the view's west edge, end leg to the target.
        drawer.SetDLineStart(4f, 0f, 5.5f);
        EngineLoop.Tick(0.2f);
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(0f, line.GetPosition(0).x, 4);
        Assert.Equal(new Vector3(4f, 0f, 5.5f), line.GetPosition(1));
        Assert.Equal(8.5f, line.GetPosition(2).x, 4);
        // Head west of the view: only the end leg, from the view's edge.
        drawer.SetDLineStart(-10f, 0f, 5.5f);
        EngineLoop.Tick(0.2f);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(0f, line.GetPosition(0).x, 4);
        drawer.DestroySelf();
        EngineLoop.Tick(0.2f);
    }

    [Fact]
    public void SpyLineCrossingTheViewIsDrawnFromEntryToExit()
    {
        View(0, 0, 10);
        EngineLoop.Tick(0.2f);
        var drawer = MapPathUtil.Draw([-20, -20, 30, 30], [0, 0], true, true)!;
        EngineLoop.Tick(0.2f);
        var line = drawer.GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(0f, line.GetPosition(0).x, 3);
        Assert.Equal(10f, line.GetPosition(1).z, 3);
    }

    [Fact]
    public void ClippingAlongZAndAZeroLengthLegWithAHeightStep()
    {
        var alongZ = new PathLineDirect(5f, -5f, 5f, 20f, 0, 2, 0f);
        Assert.True(float.IsNaN(alongZ.KX));
        Assert.True(PathLineMethod.GetCrossPos(alongZ, 0f, 0f, 10f, out var a, out var b));
        Assert.Equal((5f, 0f), (a.x, a.z));
        Assert.Equal((5f, 10f), (b.x, b.z));
        // A head placed on a leg's end at another height: no division by zero.
        var leg = new PathLineDirect(3f, 3f, 3f, 3f, 0, 2, 0f);
        leg.SetTo(3f, 2f, 3f);
        leg.CompareY();
        leg.CalABC();
        Assert.True(leg.DifferentY);
        if (PathLineMethod.GetCrossPos(leg, 0f, 0f, 10f, out var p0, out var p1))
        {
            Assert.False(float.IsNaN(p0.y) || float.IsNaN(p1.y) || float.IsNaN(p0.x) || float.IsNaN(p1.x));
        }
    }

    [Fact]
    public void ATemplateWithoutItsDrawerDrawsNothing()
    {
        Resources.RegisterBuiltin("PathLine", () => new GameObject("no drawer"));
        MapPathUtil.ClearCache();
        Assert.Null(MapPathUtil.Draw([0, 0, 3, 0], [0, 0], true, false));
        Assert.Null(MapPathUtil.Draw([0, 0], [0, 0], true, false));
    }
}
