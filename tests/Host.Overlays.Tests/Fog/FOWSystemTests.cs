/*
 * Checks the fog grid's arithmetic, its revealer queue and its frame-by-frame states. Grid creates
 * a system with settings made before it starts, and ReferenceVisibility computes the expected
 * texels independently. Some tests call UpdateBuffer or RenderImmediately for an instant result,
 * while others tick the engine and let the worker hand its buffers over. In the texture buffer, b
 * holds the newly computed visibility and a what has been explored.
 */
using Engine;
using Host.Overlays.Fog;

namespace Host.Overlays.Tests.Fog;

public sealed class FOWSystemTests : IDisposable
{
    public FOWSystemTests() => EngineLoop.Reset();

    public void Dispose()
    {
        // A test may have destroyed its grid already, as VisibleAbove64 does, so its existence is
        // checked first.
        if (FOWSystem.Exists)
        {
            FOWSystem.Instance.DestroySelf();
        }
        FOWManager.Instance.DestroySelf();
        EngineLoop.Reset();
    }

    /// <summary>
    /// A revealer that stays valid and doesn't move, so it leaves the grid through RemoveRevealer
    /// or a reset, not by expiring.
    /// </summary>
    private sealed class Point(Vector3 at, float radius) : IFOWRevealer
    {
        public bool IsValid() => true;

        public Vector3 GetPosition() => at;

        public float GetRadius() => radius;

        public void Update(int step)
        {
        }

        public void Release()
        {
        }
    }

    private static FOWSystem Grid(Action<FOWSystem>? before = null)
    {
        var go = new GameObject("Fog");
        // The object is inactive while the component is added, so the system starts at
        // SetActive(true), after before has set its fields. Set any later, textureSize would not
        // count for this start.
        go.SetActive(false);
        var fog = go.AddComponent<FOWSystem>();
        before?.Invoke(fog);
        go.SetActive(true);
        return fog;
    }

    // A plain reference: the disc, then box blurs with edge texels repeated.
    private static int[] ReferenceVisibility(int size, int cx, int cz, int r2, int passes)
    {
        var v = new int[size * size];
        for (int z = 0; z < size; z++)
        {
            for (int x = 0; x < size; x++)
            {
                // r2 is the squared radius and the comparison is strict, so a texel exactly on the
                // radius stays dark. With r2 = 4, offset (1, 1) gives 2 and is lit, while (2, 0)
                // gives 4 and is not.
                v[x + z * size] = (x - cx) * (x - cx) + (z - cz) * (z - cz) < r2 ? 255 : 0;
            }
        }
        for (int p = 0; p < passes; p++)
        {
            // Each pass writes to a new array, so its sums read the previous pass alone and not
            // texels already blurred in this one.
            var o = new int[v.Length];
            for (int z = 0; z < size; z++)
            {
                for (int x = 0; x < size; x++)
                {
                    int sum = 0;
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            sum += v[Math.Clamp(x + dx, 0, size - 1) + Math.Clamp(z + dz, 0, size - 1) * size];
                        }
                    }
                    // Integer division rounds down, and the grid must round the same way to match:
                    // one lit texel among nine gives 255 / 9 = 28.
                    o[x + z * size] = sum / 9;
                }
            }
            v = o;
        }
        return v;
    }

    [Fact]
    public void ASmallerGridScalesTheRadiusToItsTexels()
    {
        // 64 texels over 512 world units: radius 80 is 10 texels.
        var fog = Grid(f => f.textureSize = 64);
        FOWSystem.AddRevealer(new Point(fog.Origin + new Vector3(256f, 0f, 256f), 80f));
        fog.UpdateBuffer();
        var tb = fog.TextureBuffer!;
        // A texel is 512 / 64 = 8 units wide, so the centre at 256 is texel 32 and the radius of
        // 10 texels is squared to 100. The 2 is the grid's own blur count, which this test leaves
        // untouched.
        var expected = ReferenceVisibility(64, 32, 32, 100, 2);
        for (int i = 0; i < tb.Length; i++)
        {
            Assert.Equal(expected[i], tb[i].b);
            // On the first pass nothing was explored before, so the explored channel equals the
            // visible one.
            Assert.Equal(expected[i], tb[i].a);
        }
    }

    [Fact]
    public void DefaultGridRevealsTheRadiusTenDisc()
    {
        var fog = Grid();
        var centre = fog.Origin + new Vector3(256f, 0f, 256f);
        FOWSystem.AddRevealer(new Point(centre, 10f));
        // Without blur the raw disc can be checked texel by texel. The default grid has 512 texels
        // over 512 units, so world distances and texel distances agree.
        fog.blurIterations = 0;
        fog.UpdateBuffer();
        var tb = fog.TextureBuffer!;
        int inside = 0;
        for (int z = 0; z < 512; z++)
        {
            for (int x = 0; x < 512; x++)
            {
                bool disc = (x - 256) * (x - 256) + (z - 256) * (z - 256) < 100;
                Assert.Equal(disc ? 255 : 0, (int)tb[x + z * 512].b);
                inside += disc ? 1 : 0;
            }
        }
        // The strict comparison lights 305 texels. The check makes sure that the loop compared a
        // real disc and not an empty grid.
        Assert.True(inside > 300);
        fog.blurIterations = 2;
        fog.UpdateBuffer();
        var expected = ReferenceVisibility(512, 256, 256, 100, 2);
        // Lit texels on this row run from 247 to 265, and two blur passes widen that to 245 to
        // 267, so the range 240 to 271 covers the whole edge on both sides.
        for (int x = 240; x < 272; x++)
        {
            Assert.Equal(expected[x + 256 * 512], fog.TextureBuffer![x + 256 * 512].b);
        }
    }

    [Fact]
    public void AHugeBlurCountMakesAtMostTheCappedPasses()
    {
        var fog = Grid(f => f.textureSize = 8);
        fog.blurIterations = int.MaxValue;
        // Texel 4 of 8 is the world centre; radius 2 texels.
        FOWSystem.AddRevealer(new Point(fog.Origin + new Vector3(256f, 0f, 256f), 128f));
        // Uncapped, this call would make over two billion passes. The result must equal the
        // reference after exactly MaxBlurIterations passes.
        fog.RenderImmediately();
        var expected = ReferenceVisibility(8, 4, 4, 4, FOWSystem.MaxBlurIterations);
        Assert.Equal(expected, fog.TextureBuffer!.Select(c => (int)c.b));
    }

    [Fact]
    public void ExploredStaysWhateverTheNumberOfBlurPasses()
    {
        var fog = Grid(f => f.textureSize = 64);
        fog.blurIterations = 3;
        var p = new Point(fog.Origin + new Vector3(256f, 0f, 256f), 40f);
        FOWSystem.AddRevealer(p);
        fog.UpdateBuffer();
        // ToArray takes a copy, since later updates change the buffer.
        var explored = fog.TextureBuffer!.Select(c => c.a).ToArray();
        // Without a clearly explored texel, the comparisons below could pass on a buffer full of
        // zeros.
        Assert.Contains(explored, a => a > 200);
        FOWSystem.RemoveRevealer(p);
        for (int i = 0; i < 4; i++)
        {
            fog.UpdateBuffer();
            // With an odd pass count the explored channel used to swap out of the working buffer.
            Assert.Equal(explored, fog.TextureBuffer!.Select(c => c.a).ToArray());
        }
        Assert.All(fog.TextureBuffer!, c => Assert.Equal(0, c.b));
    }

    [Fact]
    public void AddedAndRemovedInOneIntervalEndsUpAbsent()
    {
        var fog = Grid(f => f.textureSize = 32);
        var p = new Point(fog.Origin + new Vector3(256f, 0f, 256f), 60f);
        // Adding and removing are queued until UpdateBuffer, so the pair must be applied in order
        // to end up absent. The null added after them is ignored.
        FOWSystem.AddRevealer(p);
        FOWSystem.RemoveRevealer(p);
        FOWSystem.AddRevealer(null);
        fog.UpdateBuffer();
        Assert.Equal(0, FOWSystem.RevealerCount);
        Assert.All(fog.TextureBuffer!, c => Assert.Equal(0, c.b));
    }

    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void VisibleAbove64(byte red, bool visible)
    {
        var fog = Grid(f => f.textureSize = 16);
        var at = fog.Origin + new Vector3(100f, 0f, 100f);
        // Repeats the grid's mapping from world to texel: 100 * 16 / 512 = 3.125 rounds to 3, and
        // the index is 3 + 3 * 16 = 51.
        int x = (int)MathF.Round(100f * 16f / 512f), i = x + x * 16;
        // IsVisible reads r and needs more than 64. The explored channel isn't written, so
        // IsExplored stays false even where the texel is visible.
        fog.TextureBuffer![i].r = red;
        Assert.Equal(visible, fog.IsVisible(at));
        Assert.False(fog.IsExplored(at));
        fog.DestroySelf();
        // After the grid is destroyed a query answers false instead of throwing.
        Assert.False(fog.IsVisible(at));
    }

    [Fact]
    public void WorkerHandsOverEveryPeriodAndBlendTimeZeroKeepsTheFactorAtOne()
    {
        var fog = Grid(f =>
        {
            f.textureSize = 64;
            f.textureBlendTime = 0f;
        });
        FOWSystem.AddRevealer(new Point(fog.Origin + new Vector3(256f, 0f, 256f), 30f));
        int blending = 0;
        // The frame limit turns a stalled worker into a failed count below instead of an endless
        // loop.
        for (int frame = 0; frame < 400 && blending < 3; frame++)
        {
            var before = fog.state;
            EngineLoop.Tick(0.05f);
            // Ticks pass game time, but the worker needs real time to finish its buffer.
            Thread.Sleep(2);
            Assert.Equal(1f, fog.blendFactor);
            // Counts the ticks in which a finished buffer was uploaded, seen as the step from
            // UpdateTexture to Blending. Three of them show that the cycle repeats.
            blending += before == FOWSystem.State.UpdateTexture && fog.state == FOWSystem.State.Blending ? 1 : 0;
        }
        Assert.Equal(3, blending);
        Assert.NotNull(fog.texture);
        Assert.True(fog.IsVisible(fog.Origin + new Vector3(256f, 0f, 256f)));
        Assert.True(fog.IsExplored(fog.Origin + new Vector3(256f, 0f, 256f)));
        Assert.False(fog.IsExplored(fog.Origin + new Vector3(10f, 0f, 10f)));
    }

    [Fact]
    public void RenderingOffComputesOnceMoreThenWaits()
    {
        var fog = Grid(f => f.textureSize = 32);
        fog.enableRender = false;
        for (int frame = 0; frame < 200 && fog.state != FOWSystem.State.UpdateTexture; frame++)
        {
            EngineLoop.Tick(0.05f);
            Thread.Sleep(2);
        }
        Assert.Equal(FOWSystem.State.UpdateTexture, fog.state);
        // A further second of game time must leave the state where it is: the finished buffer
        // waits and no texture is created.
        for (int frame = 0; frame < 20; frame++)
        {
            EngineLoop.Tick(0.05f);
        }
        Assert.Equal(FOWSystem.State.UpdateTexture, fog.state);
        Assert.Null(fog.texture);
        fog.enableRender = true;
        // The waiting buffer is already complete, so a single tick uploads it and moves on to
        // Blending.
        EngineLoop.Tick(0.05f);
        Assert.NotNull(fog.texture);
        Assert.Equal(FOWSystem.State.Blending, fog.state);
    }

    [Fact]
    public void RenderImmediatelyShowsTheStateAtOnceAndASizeWrittenLaterWaitsForTheNextStart()
    {
        var fog = Grid(f => f.textureSize = 32);
        FOWSystem.AddRevealer(new Point(fog.Origin + new Vector3(256f, 0f, 256f), 40f));
        // The running grid keeps the size it started with, so the texture below is still 32 wide.
        fog.textureSize = 1024;
        fog.RenderImmediately();
        // No tick has run: RenderImmediately itself computes, uploads and completes the blend.
        Assert.Equal(1f, fog.blendFactor);
        Assert.Equal(32, fog.texture!.Width);
        Assert.True(fog.IsVisible(fog.Origin + new Vector3(256f, 0f, 256f)));
    }
}
