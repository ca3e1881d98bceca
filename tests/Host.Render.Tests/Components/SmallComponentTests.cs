/*
 * Tests three small, unrelated components: a spinning model, a generated light beam mesh and a
 * starter for skeleton animations. The spin and the starter are advanced with EngineLoop.Tick,
 * while the beam is built by a direct call and its vertex data is read back. The engine loop is
 * static, so it is reset around each test.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Host.Render.Components;

namespace Host.Render.Tests.Components;

public sealed class SmallComponentTests : IDisposable
{
    public SmallComponentTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void SpinWrapsToMinus180AfterPassing180()
    {
        var spin = new GameObject("model").AddComponent<LoopCityModel>();
        // The angle grows by 1 a tick whatever the time step. It may reach 180 and wraps only on
        // passing it, so tick 181 gives -180, the same heading again, and tick 182 gives -179.
        for (var i = 0; i < 180; i++)
        {
            EngineLoop.Tick(0.016f);
        }
        Assert.Equal(180f, spin.angle);
        EngineLoop.Tick(0.016f);
        Assert.Equal(-180f, spin.angle);
        EngineLoop.Tick(0.016f);
        Assert.Equal(-179f, spin.angle);
        // Euler angles may be read back as 181 instead of -179, so the difference is compared, not
        // the raw value.
        Assert.Equal(-179f, Mathf.DeltaAngle(0f, spin.Transform.LocalEulerAngles.y), 3);
    }

    [Fact]
    public void BeamWithDefaultSettingsHasBothPartsAndNoNegativeAlpha()
    {
        var beam = new GameObject("beam").AddComponent<Lightbeam>();
        beam.GenerateBeam();
        var mesh = beam.GetComponent<MeshFilter>()!.SharedMesh!;
        // The outer and inner parts have 182 vertices each, laid out in columns of 7. That makes
        // 26 columns, so 25 × 6 quads of 6 indices are 900 for each part and 1800 in all.
        Assert.Equal(364, mesh.VertexCount);
        Assert.Equal(1800, mesh.GetIndexCount(0));
        var colours = mesh.Colors;
        Assert.Equal(0.9f, colours[0].a, 5);
        Assert.All(colours, c => Assert.InRange(c.a, 0f, 0.9f));
        // The beam hangs down from the origin; the top ring is the square of radius 1.
        var v = mesh.Vertices;
        Assert.Equal(new Vector3(0.70710677f, 0f, 0f), v[0]);
        // Vertex 6 is the bottom of the first column: 10 units down and 5 times as far out as the
        // top.
        Assert.Equal(-10f, v[6].y, 4);
        Assert.Equal(0.70710677f * 5f, v[6].x, 4);
        Assert.Equal(364, mesh.Tangents.Length);
        // Outer normals point away from the axis, inner ones toward it.
        var n = mesh.Normals;
        Assert.True(n[3].x > 0f, $"outer {n[3]}");
        // The inner part begins at vertex 182, so this is the counterpart of outer vertex 3.
        Assert.True(n[182 + 3].x < 0f, $"inner {n[182 + 3]}");
        // The two parts wind opposite ways: outer (b, a, c), inner (a, b, c).
        var tri = mesh.GetTriangles(0);
        Assert.Equal([1, 0, 7, 1, 7, 8], tri[..6]);
        Assert.Equal([182, 183, 189, 183, 190, 189], tri[900..906]);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(MathF.PI / 2f, 0f, 1f)]
    [InlineData(MathF.PI, -1f, 0f)]
    [InlineData(3f * MathF.PI / 2f, 0f, -1f)]
    [InlineData(MathF.PI / 4f, 1f, 1f)]
    public void RingPointsLieOnTheSquare(float theta, float x, float z)
    {
        // The factor 1 / 0.7071 scales the square so that its sides lie at distance 1 on the axes.
        // At 45 degrees the point is the corner (1, 1), farther out than a circle would put it.
        var p = Lightbeam.RingPoint(new LightbeamSettings(), 0, theta, 1f / 0.70710677f);
        Assert.Equal(x, p.x, 4);
        Assert.Equal(z, p.z, 4);
    }

    [Fact]
    public void SetStartLoopsTheDefaultAnimationOnTrackZero()
    {
        var go = new GameObject("soldier");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(go.Transform, false);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.bones.Add(arm.Transform);
        // Bone 0 is the arm added just above. It turns from 0 to 90 degrees at 0.5 s and back to 0
        // at 1 s.
        skeleton.AddClip(new SkeletonClip(SkeletonToSolider.DefaultAnimation, 1f).Rotate(0, [0f, 0.5f, 1f], [0f, 90f, 0f]));
        var starter = go.AddComponent<SkeletonToSolider>();
        // The starter has found its skeleton by the end of this first tick, before SetStart is
        // called.
        EngineLoop.Tick(0.01f);
        Assert.Same(skeleton, starter.skeleton);
        starter.SetStart();
        var entry = skeleton.AnimationState.GetCurrent(0)!;
        Assert.True(entry.Loop);
        Assert.Equal(SkeletonToSolider.DefaultAnimation, entry.Clip.Name);
        EngineLoop.Tick(0.25f);
        // The track time starts at SetStart, so 0.25 s is halfway to the 90 degree key. One full
        // second later the loop is back at the same point; without looping the clip would have
        // ended.
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.z, 2);
        EngineLoop.Tick(1f);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.z, 2);

        // A figure without the clip, or without a skeleton, is left alone.
        var bare = new GameObject("bare").AddComponent<SkeletonToSolider>();
        bare.SetStart();
        Assert.Null(bare.skeleton);
    }
}
