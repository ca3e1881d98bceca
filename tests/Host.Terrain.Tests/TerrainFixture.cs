using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Host.Overlays;

namespace Host.Terrain.Tests;

/// <summary>Fresh engine and tile-map state per test, a log listener, and helpers to build maps and windows.</summary>
public abstract class TerrainFixture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly IDisposable subscription;

    protected TerrainFixture()
    {
        EngineLoop.Reset();
        ResetTerrainState();
        subscription = LogSink.Listen(e =>
        {
            lock (entries)
            {
                entries.Add(e);
            }
        });
    }

    protected IReadOnlyList<string> Errors
    {
        get
        {
            lock (entries)
            {
                // A window without a script started is told so by its script host; that is not the terrain's error.
                return entries.Where(e => e.Level == LogLevel.Error && !e.Message.StartsWith("No lua", StringComparison.Ordinal))
                    .Select(e => e.Message).ToArray();
            }
        }
    }

    /// <summary>Map texts served by name (a map name + ".txt"), with a count of reads.</summary>
    protected Dictionary<string, string> Maps { get; } = new(StringComparer.Ordinal);

    protected Dictionary<string, int> Reads { get; } = new(StringComparer.Ordinal);

    protected void ServeMaps() => TerrainHooks.MapText = name =>
    {
        Reads[name] = Reads.GetValueOrDefault(name) + 1;
        return Maps.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    };

    /// <summary>A map text of <paramref name="cols"/> × <paramref name="rows"/> words from a function of the cell.</summary>
    protected static string MapText(int cols, int rows, Func<int, int, uint> word)
    {
        var sb = new StringBuilder();
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < cols; x++)
            {
                if (sb.Length > 0)
                {
                    sb.Append(',');
                }
                sb.Append(word(x, z).ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    /// <summary>A main grid of the given size filled by <paramref name="word"/>.</summary>
    protected static void MainGrid(int cols, int rows, Func<int, int, uint> word)
    {
        TerrainUtils.MapColSize = cols;
        TerrainUtils.MapRowSize = rows;
        TerrainMapData.SetMapMode(main: true, renew: true);
        var d = TerrainMapData.Data!;
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < cols; x++)
            {
                d[x, z] = word(x, z);
            }
        }
    }

    /// <summary>A terrain window with ground and grid meshes and a manager, as the map scene carries them.</summary>
    protected static (MyTerrain Terrain, TerrainManager Manager) Window(string lua = "")
    {
        var root = new GameObject("Terrain");
        root.SetActive(false);
        var terrain = root.AddComponent<MyTerrain>();
        terrain.lua = lua;
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(root.Transform, false);
        terrain.groundMesh = ground.AddComponent<TerrainGroundMesh>();
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(root.Transform, false);
        terrain.gridMesh = grid.AddComponent<TerrainGridMesh>();
        var managerObject = new GameObject("TerrainManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<TerrainManager>();
        manager.terrain = terrain;
        root.SetActive(true);
        managerObject.SetActive(true);
        return (terrain, manager);
    }

    internal static void ResetTerrainState()
    {
        TerrainMapData.ResetState();
        TerrainHooks.Reset();
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 1200;
        TerrainUtils.ScreenGridCount = 60;
        TerrainUtils.PerlinOffsetX = TerrainUtils.PerlinOffsetZ = 0f;
        TerrainUtils.SeedRandom(7);
        MyTerrain.viewportMargin = 0.1f;
    }

    public virtual void Dispose()
    {
        subscription.Dispose();
        ResetTerrainState();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    protected static int TickerSize => UpdateManager.Instance.Size;

    /// <summary>
    /// The window over a 200 × 200 main grid, its pools' timed trims off, under a top-down map camera,
    /// at x = 30 and z = 100 (or z = 30 when <paramref name="diagonal"/>).
    /// </summary>
    protected static WindowPan Pan(bool diagonal)
    {
        var (terrain, manager) = Window();
        // The two-second trims of the parked pools are not per-frame work: off, so the pools settle.
        ListRecycler.Instance.Enabled = false;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 15f;
        camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        terrain.mapCamera = camera;
        manager.InitMap(200, 0, 0, 0, 30, 0.5f);
        return new WindowPan(terrain, manager, camera, diagonal);
    }

    /// <summary>A window panned one cell a frame, along x or diagonally, turning at 30 and 170; the camera follows.</summary>
    protected sealed class WindowPan
    {
        private readonly Camera camera;
        private readonly bool diagonal;
        private float p = 30f;
        private float step = 1f;

        public WindowPan(MyTerrain terrain, TerrainManager manager, Camera camera, bool diagonal)
        {
            Terrain = terrain;
            Manager = manager;
            this.camera = camera;
            this.diagonal = diagonal;
            camera.Transform.Position = new Vector3(p, 50f, Z);
            terrain.SetScale(1f, p, Z);
        }

        public MyTerrain Terrain { get; }

        public TerrainManager Manager { get; }

        private float Z => diagonal ? p : 100f;

        /// <summary>One cell on, then one engine frame.</summary>
        public void Frame()
        {
            if (p >= 170f || p < 30f)
            {
                step = -step;
            }
            p += step;
            camera.Transform.Position = new Vector3(p, 50f, Z);
            Terrain.MoveTo(p, Z);
            EngineLoop.Tick(1f / 60f);
        }
    }
}
