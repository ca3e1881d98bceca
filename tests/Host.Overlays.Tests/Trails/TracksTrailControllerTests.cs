/*
 * Feeds marks to a TracksTrailController and checks the mesh it rebuilds on the following tick:
 * the quads that join neighbouring marks, the ring of 160 marks and the fading of older quads.
 * Most checks read the mesh or the stored sections directly, and the last one reads pixels from a
 * real window. Marks only show in the mesh after a tick, so the tests tick between adding and
 * reading.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Overlays.Trails;

namespace Host.Overlays.Tests.Trails;

public sealed class TracksTrailControllerTests : IDisposable
{
    public TracksTrailControllerTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static TracksTrailController Trail()
    {
        var t = new GameObject("Tracks").AddComponent<TracksTrailController>();
        // The component gets one frame to start before the first mark arrives.
        EngineLoop.Tick(0.1f);
        return t;
    }

    [Fact]
    public void FirstMarkDrawsNothingSecondIsZeroLengthThirdIsTheFirstVisibleQuad()
    {
        var t = Trail();
        t.AddTrail(new Vector3(0f, 0f, 0f), Vector3.up, 1f, 1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(0, t.QuadCount);
        t.AddTrail(new Vector3(1f, 0f, 0f), Vector3.up, 1f, 1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(1, t.QuadCount);
        var v = t.TrailMesh!.Vertices;
        // A quad's vertices 0 and 1 are its back edge and 2 and 3 its front edge. Equal pairs mean
        // the second mark's quad has no length yet.
        Assert.Equal(v[0], v[2]);
        Assert.Equal(v[1], v[3]);
        Assert.Equal(0.1f, v[0].y, 5);
        t.AddTrail(new Vector3(2f, 0f, 0f), Vector3.up, 1f, 1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(2, t.QuadCount);
        v = t.TrailMesh.Vertices;
        // The second quad starts at vertex 4, so 4 to 6 spans its length and 4 to 5 its width.
        Assert.Equal(1f, v[6].x - v[4].x, 5);
        Assert.Equal(1f, MathF.Abs(v[4].z - v[5].z), 5);
    }

    [Fact]
    public void AfterTheRingWrapsAMarkWhosePredecessorIsGoneIsSkipped()
    {
        var t = Trail();
        for (int i = 0; i < 161; i++)
        {
            t.AddTrail(new Vector3(i, 0f, 0f), Vector3.up, 1f, 1f);
        }
        EngineLoop.Tick(0.1f);
        // Mark 160 lands in slot 160 mod 160 = 0 and points back to slot 159, where its
        // predecessor sits.
        Assert.Equal(159, t.Section(0).lastIndex);
        Assert.Equal(0, t.Section(1).lastIndex);
        // Mark 160 (slot 0) and marks 3..159 are drawn; marks 1 and 2 continue from marks no longer
        // newer than 161 - 160 and are skipped.
        Assert.Equal(158, t.QuadCount);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.5f, -1f)]
    public void IntensityIsCappedAtOneAndNegativeBecomesMinusOne(float given, float stored)
    {
        var t = Trail();
        t.AddTrail(Vector3.zero, Vector3.up, given, 1f);
        Assert.Equal(stored, t.Section(0).intensity);
    }

    [Fact]
    public void AlphaFallsByTheFadeRateWhileMarksArrive()
    {
        var t = Trail();
        for (int i = 0; i < 11; i++)
        {
            t.AddTrail(new Vector3(i, 0f, 0f), Vector3.up, 1f, 1f);
            EngineLoop.Tick(0.1f);
        }
        // The quad of mark 1 has aged ten rebuilds of 0.1 s: alpha 1 - 1.0 × 0.3.
        var colours = t.TrailMesh!.Colors;
        // The first mark makes no quad, so mark 1 owns quad 0 and vertex 2 is on its front edge.
        // Mark 10 owns quad 9, whose matching vertex is 9 × 4 + 2 = 38.
        Assert.Equal(0.7f, colours[2].a, 3);
        // The newest quad is the darkest.
        Assert.True(colours[9 * 4 + 2].a > colours[2].a);
    }

    [WindowFact]
    public void TrailDarkensTowardItsNewestMark()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(320, 120, "tracks", out var window, out var reason), reason);
        using (window)
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 3f;
            cam.Transform.Position = new Vector3(4f, 10f, 0f);
            cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.white;
            var go = new GameObject("Tracks");
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
            var trail = go.AddComponent<TracksTrailController>();
            window!.RunFrame(0.1f);
            // Seventeen marks half a unit apart end at x = 8, one per frame, so each has aged 0.1
            // s more than the next.
            for (int i = 0; i <= 16; i++)
            {
                trail.AddTrail(new Vector3(i * 0.5f, 0f, 0f), Vector3.up, 1f, 0.8f);
                window.RunFrame(0.1f);
            }
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "tracks.png"));
            window.RunFrame(1f / 60f);
            var shot = window.LastCapture!;
            // Returns the red channel at a point on the trail's centre line; over the white ground
            // a lower value means a more opaque track.
            int Row(float x)
            {
                var s = cam.WorldToScreenPoint(new Vector3(x, 0.1f, 0f));
                return shot[(120 - 1 - (int)s.y) * 320 + (int)s.x].r;
            }
            int old = Row(1.2f), mid = Row(4.2f), newest = Row(7.7f);
            Assert.True(old > mid && mid > newest, $"old {old}, middle {mid}, newest {newest}");
            Assert.True(newest < 60, $"newest {newest}");
            // This point lies 1.5 units past the last mark, so the ground there stays white.
            Assert.Equal(255, Row(9.5f));
        }
    }
}
