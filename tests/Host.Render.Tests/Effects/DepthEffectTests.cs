/*
 * Checks the numbers behind the depth-based screen effects: scan speed, ring growth, fog settings
 * and corner rays. The generic helper puts a camera and one effect on the same object and ticks
 * once, after which the tests set the effect's data and read back its fields and material values.
 * Rings are advanced through Step with chosen time steps, so their growth can be worked out by
 * hand.
 */
using Engine;
using Engine.Rendering;
using Host.Render.Effects;

namespace Host.Render.Tests.Effects;

public sealed class DepthEffectTests : IDisposable
{
    public DepthEffectTests()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
    }

    public void Dispose() => EngineLoop.Reset();

    private static T Effect<T>(out Camera cam) where T : ScreenDepthEffect, new()
    {
        var go = new GameObject("camera");
        cam = go.AddComponent<Camera>();
        // The camera is turned on two axes, so ray checks hold only if the rays follow the
        // camera's own axes, not the world's.
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 10f, -10f), Quaternion.Euler(40f, 20f, 0f));
        var e = go.AddComponent<T>();
        e.mat = new Material(Shader.Find(null));
        // The material is in place before this tick, the first one the effect sees.
        EngineLoop.Tick(0.01f);
        return e;
    }

    /// <summary>
    /// A range of 3 gives speed 2; 0.9 gives the lower limit 1 and 6 the upper limit 2.8.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(6f, 2.8f)]
    public void ScannerSpeedFollowsTheRangeWithinItsLimits(float range, float speed)
    {
        var s = Effect<TerrainScreen_Scanner>(out _);
        s.SetScanData(range, 4f, 5f);
        Assert.Equal(speed, s.scanSpeed, 5);
        Assert.Equal(4f, s.mat!.GetFloat("_ScanX"));
        Assert.Equal(5f, s.mat.GetFloat("_ScanZ"));
    }

    [Fact]
    public void ScannerRingGrowsPastItsRangeAndStartsAgain()
    {
        var s = Effect<TerrainScreen_Scanner>(out var cam);
        Assert.True(cam.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
        s.SetScanData(2f, 0f, 0f);
        s.Show();
        Assert.Equal(new Color(0f, 1f, 0f, 1f), s.mat!.GetColor("_LeadColor"));
        var max = 0f;
        // Runs until the ring drops below its last value, which leaves the peak in max. The cap of
        // 200 steps ends the loop if the ring never restarts, and the checks below then fail.
        for (var i = 0; i < 200 && s.scanRange >= max; i++)
        {
            max = s.scanRange;
            s.Step(0.01f);
        }
        // With a range of 2 the ring runs on to about 2.1 before it starts again from 0.
        Assert.InRange(max, 2.09f, 2.12f);
        Assert.Equal(0f, s.scanRange);
        Assert.Equal(0f, s.mat.GetFloat("_ScanRange"));
        s.Hide();
        Assert.False(s.Enabled);
    }

    [Fact]
    public void TowerRingGrowsOnceToTheRangeAndStays()
    {
        var t = Effect<TDScreenEffect_TowerRange>(out _);
        t.Show(10f, new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), t.mat!.GetVector("_CenterPos"));
        // 100 steps of 0.01 s reach 8, so this ring grows by 8 units a second. The remaining 2
        // take 0.25 s, the 25 steps that follow.
        for (var i = 0; i < 100; i++)
        {
            t.Step(0.01f);
        }
        Assert.Equal(8f, t.scanRange, 3);
        for (var i = 0; i < 25; i++)
        {
            t.Step(0.01f);
        }
        Assert.Equal(10f, t.scanRange, 3);
        // A whole extra second would add 8 more; the ring must stop at its range and not restart
        // as the scanner does.
        t.Step(1f);
        Assert.Equal(10f, t.mat.GetFloat("_ScanRange"));
    }

    [Fact]
    public void FogRangeShowsAndHides()
    {
        var f = Effect<TerrainScreen_Fog>(out _);
        // A range of 0 switches the effect off, and a positive one switches it on again.
        f.SetFogRange(0f);
        Assert.False(f.Enabled);
        f.SetFogRange(5f);
        Assert.True(f.Enabled);
        // The material receives one more than the requested 5.
        Assert.Equal(6f, f.mat!.GetFloat("_FogRange"));
        f.SetFogDesity(0.4f);
        Assert.Equal(0.4f, f.mat.GetFloat("_FogDensity"));
    }

    [Fact]
    public void CornerRaysHaveForwardOneAndFollowTheLens()
    {
        var f = Effect<TerrainScreen_Fog>(out var cam);
        Assert.True(f.UpdateRays());
        var forward = cam.Transform.Forward;
        var length = f.Rays[0].magnitude;
        foreach (var r in f.Rays)
        {
            // Rays are scaled to reach one unit along the view direction, not to length 1, so a
            // ray times a pixel's view depth gives its offset from the camera. By symmetry the
            // four are equally long.
            Assert.Equal(1f, Vector3.Dot(r, forward), 4);
            Assert.Equal(length, r.magnitude, 4);
        }
        // Bottom left points left and down of the view, top right right and up.
        Assert.True(Vector3.Dot(f.Rays[0], cam.Transform.Right) < 0f && Vector3.Dot(f.Rays[0], cam.Transform.Up) < 0f);
        Assert.True(Vector3.Dot(f.Rays[2], cam.Transform.Right) > 0f && Vector3.Dot(f.Rays[2], cam.Transform.Up) > 0f);

        // A wider window or lens gives wider rays at once.
        var before = Vector3.Dot(f.Rays[1], cam.Transform.Right);
        // The sideways part of a ray is tan(half the field of view) times the aspect, so doubling
        // the aspect doubles it.
        cam.Aspect = cam.Aspect * 2f;
        f.UpdateRays();
        Assert.Equal(before * 2f, Vector3.Dot(f.Rays[1], cam.Transform.Right), 3);
        cam.FieldOfView = 90f;
        f.UpdateRays();
        // Half of 90 degrees is 45, whose tangent is 1, so the upward part is exactly 1.
        Assert.Equal(1f, Vector3.Dot(f.Rays[2], cam.Transform.Up), 3);
    }

    [Fact]
    public void SetDepthCameraTurnsOnTheMainCamerasDepth()
    {
        var go = new GameObject("main") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        // The setter sits on an object of its own and has to find the camera through the main
        // camera tag.
        new GameObject("setter").AddComponent<SetDepthCamera>();
        EngineLoop.Tick(0.01f);
        Assert.True(cam.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
    }
}
