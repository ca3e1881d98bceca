/*
 * Measures rebuilding the terrain's build grid when a script is asked about each cell. Setup
 * starts the script engine from an in-memory source, fills a map with free ground, builds the
 * terrain scene on that script and checks the grid size; the benchmark then repeats only MoveTo.
 * The script source class below supplies the single bundle used here. The script engine and its
 * source are shared statics, so Cleanup destroys the state and detaches the source.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Host.Script;
using Host.Terrain;

namespace Bench.Terrain;

/// <summary>
/// One rebuild of the build grid over a 60 × 60 window of free ground: 3,600 "IsIntersect" calls into
/// the terrain's script table (one per cell), the quads, and the normals.
/// </summary>
[MemoryDiagnoser]
public class GridRebuildBench
{
    /// <summary>
    /// Answers false for any cell, so the time measured is that of the calls and the mesh, not of
    /// script logic.
    /// </summary>
    private const string Script = "return { IsIntersect = function(self, x, z) return false end }";
    private MyTerrain terrain = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Bench.Rendering.BenchDevice.Open("null", 320, 240, installRendering: false);
        var manager = LuaManager.Instance;
        // The source must be set before the bundle is loaded from it, and the script must be
        // available before the scene is built with "terrain/bench".
        manager.BundleSource = new MemoryScripts(("terrain/bench", Script));
        manager.LoadLuaBundle(MemoryScripts.Bundle);
        manager.StartInit();
        EngineLoop.Tick(0.016f);
        manager.Initiate();
        // The sizes are set before the map data is renewed, since the loop below indexes 200 × 200
        // cells of it.
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 200;
        TerrainMapData.SetMapMode(main: true, renew: true);
        var data = TerrainMapData.Data!;
        for (int z = 0; z < 200; z++)
        {
            for (int x = 0; x < 200; x++)
            {
                data[x, z] = TerrainMapData.GroundWord;
            }
        }
        (terrain, var terrainManager, _) = TerrainScene.Build(lua: "terrain/bench");
        terrain.mapCamera = null;
        terrainManager.InitMap(200, 0, 0, 0, 60, 0.5f);
        terrain.SetScale(1f, 100f, 100f);
        terrain.gridMesh!.MoveTo();
        // Stops the run if the window isn't 60 × 60 = 3600 quads; otherwise the timing would be
        // reported for a different amount of work.
        if (terrain.gridMesh.QuadCount != 3600)
        {
            throw new InvalidOperationException($"the grid has {terrain.gridMesh.QuadCount} quads, not 3600");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.DestroyLuaState();
        LuaManager.Instance.BundleSource = null;
        EngineLoop.Reset();
    }

    [Benchmark]
    public void RebuildWith3600ScriptCalls() => terrain.gridMesh!.MoveTo();
}

/// <summary>Scripts held in memory for a benchmark (key → source).</summary>
internal sealed class MemoryScripts : ILuaBundleSource
{
    public const string Bundle = "lua_bench";
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public MemoryScripts(params (string Key, string Source)[] scripts)
    {
        foreach (var (key, source) in scripts)
        {
            // Stores under the full asset path: "terrain/bench" becomes
            // "assets/hotres/lua2/terrain/bench.bytes". Lookups are case-sensitive, and a repeated
            // key replaces the earlier script.
            files["assets/hotres/lua2/" + key + ".bytes"] = Encoding.UTF8.GetBytes(source);
        }
    }

    /// <summary>
    /// Returns a new array of the stored paths, or null for any name other than Bundle.
    /// </summary>
    public IReadOnlyList<string>? LoadBundleByName(string bundleName) => bundleName == Bundle ? files.Keys.ToArray() : null;

    /// <summary>
    /// The bundle name is ignored; only the asset path decides, and an unknown path gives null.
    /// </summary>
    public byte[]? LoadTextBytes(string bundleName, string assetName) => files.GetValueOrDefault(assetName);

    public void UnloadBundleByName(string bundleName)
    {
    }
}
