/*
 * Measures march lines, route building and trail meshes on a shared scene that Setup prepares.
 * Setup registers the line template, draws 1,000 marches, builds the staircase route and fills the
 * trail, then ticks a few frames so that first-time work falls outside the measurements. The route
 * benchmarks pass the same arrays and differ only in clearing the cache first.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Host.Overlays;
using Host.Overlays.MarchSimulator;
using Host.Overlays.Trails;

namespace Bench.Overlays;

/// <summary>
/// March drawing and routes on the null device: one ticker tick refreshing 1,000 drawers (own routes, spies and
/// enemy marches), building a 500-cell route with 50 corners against a cache hit, and a 160-quad trail rebuild.
/// </summary>
[MemoryDiagnoser]
public class MarchBench
{
    private UpdateManager ticker = null!;
    private int[] cells = [];
    private readonly int[] extra = [0, 0];
    private int view;
    private TracksTrailController trail = null!;
    private int mark;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Device = new NullGraphicsDevice();
        MapPathUtil.ClearCache();
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Registered ahead of the Draw calls below; the template is made inactive before its
        // components are added.
        Resources.RegisterBuiltin("PathLine", () =>
        {
            var go = new GameObject("PathLine template");
            go.SetActive(false);
            go.AddComponent<LineRenderer>();
            go.AddComponent<PathDrawer>();
            return go;
        });
        ticker = UpdateManager.Instance;
        ticker.MinX = 0;
        ticker.MinZ = 0;
        ticker.Size = 40;
        for (int i = 0; i < 1000; i++)
        {
            // Spreads the marches over 37 columns and 28 rows, so x runs from 0 to 36 and z from 0
            // to 27. The three kinds alternate, and the second array differs for each march.
            int x = i % 37, z = i / 37;
            var d = (i % 3) switch
            {
                0 => MapPathUtil.Draw([x, z, x + 6, z, x + 6, z + 5], [i, 0], true, false),
                1 => MapPathUtil.Draw([x - 20, z, x + 30, z + 7], [i, 1], true, true),
                _ => MapPathUtil.Draw([x - 20, z, x + 30, z + 7], [i, 2], false, false),
            };
            d?.SetDLineStart(x + 5f, 0f, z + 2f);
        }
        // A staircase of 50 corners over 500 cells.
        var list = new List<int> { 0, 0 };
        int cx = 0, cz = 0;
        for (int k = 0; k < 50; k++)
        {
            for (int s = 0; s < 10; s++)
            {
                // Even runs go ten cells along x and odd runs ten along z, so the path ends at
                // (250, 250) with 501 points, stored as 1,002 numbers.
                if (k % 2 == 0)
                {
                    cx++;
                }
                else
                {
                    cz++;
                }
                list.Add(cx);
                list.Add(cz);
            }
        }
        cells = [.. list];
        trail = new GameObject("Tracks").AddComponent<TracksTrailController>();
        EngineLoop.Tick(0.2f);
        for (int i = 0; i < 200; i++)
        {
            trail.AddTrail(new Vector3(i * 0.3f, 0f, MathF.Sin(i * 0.2f)), Vector3.up, 1f, 0.5f);
        }
        for (int i = 0; i < 3; i++)
        {
            ticker.MinX = (ticker.MinX + 1) % 4;
            EngineLoop.Tick(0.2f);
        }
    }

    /// <summary>One frame in which the view moved and the tick came: every drawer refreshes.</summary>
    [Benchmark]
    public void TickWith1000Drawers()
    {
        // Cycles through 0 to 7, so MinX differs from the previous call's value each time and no
        // call repeats an unchanged view.
        view = (view + 1) % 8;
        ticker.MinX = view;
        EngineLoop.Tick(0.13f);
    }

    [Benchmark]
    public int Route500CellsFresh()
    {
        MapPathUtil.ClearCache();
        return MapPathUtil.GetRoute(cells, extra, true, false)!.AllPoses.Length;
    }

    /// <summary>
    /// Only the first call has to build the route; later ones find it in the cache.
    /// </summary>
    [Benchmark]
    public int Route500CellsCached() => MapPathUtil.GetRoute(cells, extra, true, false)!.AllPoses.Length;

    [Benchmark]
    public void Trail160Quads()
    {
        mark++;
        // Continues the sine track one point per call, with x wrapping at 60: mark 250 gives 75,
        // which becomes 15. The explicit rebuild puts the mesh work inside the measured call.
        trail.AddTrail(new Vector3(mark * 0.3f % 60f, 0f, MathF.Sin(mark * 0.2f)), Vector3.up, 1f, 0.5f);
        trail.RebuildMesh();
    }
}
