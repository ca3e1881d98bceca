/*
 * Gives battle tests a reset engine, a log capture and content served from memory. The constructor
 * points the static terrain hooks at the Assets and Bundles dictionaries, which the Serve methods
 * or the test itself fill. Scene builds a terrain, a resource manager and a map manager that work
 * against that content. Since the hooks are static, the last object to set them decides what is
 * served, which is how BattleBundles replaces this content with built bundles.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rendering;
using Host.Terrain;

namespace Host.Battle.Tests;

/// <summary>Fresh engine and battle state per test, a log listener, and battle content made in code and served by name.</summary>
public abstract class BattleFixture : IDisposable
{
    private readonly LogCapture log;

    protected BattleFixture()
    {
        EngineLoop.Reset();
        BattleSetup.Install();
        log = new LogCapture();
        // The dictionary is read at each call, so a test can add assets after construction. An
        // asset of the wrong type answers null, just like a missing one.
        TerrainHooks.Asset = (name, type) => Assets.TryGetValue(name, out var o) && type.IsInstanceOfType(o) ? o : null;
        TerrainHooks.BundleAssets = name => Bundles.TryGetValue(name, out var list) ? (list, string.Empty) : null;
        // Texture requests do not fail here: each gets a new 1x1 texture carrying the requested
        // name, and the name is recorded for the test to check.
        TerrainHooks.Texture = name =>
        {
            TexturesAsked.Add(name);
            return new Texture2D(1, 1) { Name = name };
        };
    }

    // A behaviour without a script is told so by its script host; that is not the battle map's error.
    protected IReadOnlyList<string> Errors => log.Errors.Where(e => !e.StartsWith("No lua", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The whole capture, including the "No lua" messages that Errors leaves out.
    /// </summary>
    protected LogCapture Log => log;

    /// <summary>Assets served by name.</summary>
    protected Dictionary<string, EngineObject> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle asset lists served by bundle name.</summary>
    protected Dictionary<string, IReadOnlyList<string>> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Requested texture names in order of request, with repeats kept.
    /// </summary>
    protected List<string> TexturesAsked { get; } = [];

    /// <summary>A decoration template named <paramref name="name"/>: a unit cube box, and a spawn area child for entries and exits.</summary>
    protected static GameObject Kind(string name, float areaX = 1f, float areaZ = 1f)
    {
        var go = new GameObject(name);
        // The template is switched off before its parts are added, so a copy has to be activated
        // by whoever uses it.
        go.SetActive(false);
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        body.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Cube;
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        body.AddComponent<BoxCollider>();
        // The match is case-sensitive and may fall anywhere in the name: "enter_1" and
        // "road_enter" get an area, "Enter_1" does not.
        if (name.Contains("enter", StringComparison.Ordinal) || name.Contains("exit", StringComparison.Ordinal))
        {
            var area = new GameObject("area");
            area.Transform.SetParent(go.Transform, false);
            var a = area.AddComponent<TDMapArea>();
            a._x = areaX;
            a._z = areaZ;
        }
        return go;
    }

    /// <summary>Serves decoration kinds as bundle <paramref name="bundle"/> (assets under "Assets/HotRes/…/name.prefab").</summary>
    protected void ServeKinds(string bundle, params string[] names)
    {
        // Each kind is stored under its file name but listed by its full path: for bundle "deco"
        // and name "tree_1", the asset key is "tree_1.prefab" and the list holds
        // "Assets/HotRes/deco/tree_1.prefab".
        var list = new List<string>();
        foreach (var n in names)
        {
            Assets[n + ".prefab"] = Kind(n);
            list.Add("Assets/HotRes/" + bundle + "/" + n + ".prefab");
        }
        // Replaces an earlier list for the same bundle, so pass all its kinds in one call.
        Bundles[bundle] = list;
    }

    /// <summary>The path-line template and the shared materials.</summary>
    protected void ServeTemplates()
    {
        // The line component gets its renderer by hand, as there is no stored prefab to carry the
        // reference.
        var line = new GameObject("TDPathLine");
        line.SetActive(false);
        var lr = line.AddComponent<LineRenderer>();
        line.AddComponent<TDPathLine>().lineRender = lr;
        Assets["TDPathLine.prefab"] = line;
        var agent = new GameObject("TD_MoveAgent");
        agent.SetActive(false);
        agent.AddComponent<TDMonsterMoveAgent>();
        Assets["TD_MoveAgent.prefab"] = agent;
        foreach (var m in new[] { "mat_tdGround", "mat_tdDeco1", "mat_tdDeco2", "mat_towerDoor", "mat_towerHill", "mat_towerHill2", "mat_tdRoad" })
        {
            Assets[m + ".mat"] = new Material(Shader.Find("Unlit/Texture")) { Name = m };
        }
    }

    /// <summary>Serves a battle map asset holding <paramref name="maps"/>.</summary>
    protected void ServeMaps(params TDDecorateMapData[] maps) =>
        Assets[TDDecorateFullMap.AssetName] = new TDDecorateFullMap { _datas = maps, Name = TDDecorateFullMap.AssetName };

    /// <summary>
    /// Turns cells into the stored thousandths: x 1.5 becomes 1500. Rounding instead of a bare cast
    /// keeps a product just below a whole number from losing a thousandth.
    /// </summary>
    protected static TDDecorate Deco(string name, float x, float z) => new() { _decoName = name, _posX = (int)MathF.Round(x * 1000f), _posZ = (int)MathF.Round(z * 1000f) };

    /// <summary>
    /// Points are stored in the order given, in the same thousandths as Deco.
    /// </summary>
    protected static TDPath Path(int index, params (float X, float Z)[] points) =>
        new() { _index = index, _points = [.. points.Select(p => new TDPathPoint { _posX = (int)MathF.Round(p.X * 1000f), _posZ = (int)MathF.Round(p.Z * 1000f) })] };

    /// <summary>A battle scene: terrain with ground and grid, camera, decoration root, path container, resources and the manager.</summary>
    protected static (TDTerrainManager Manager, TDTerrain Terrain, Camera Camera) Scene(string lua = "")
    {
        var camGo = new GameObject("Camera");
        var camera = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0f, 12f, 0f);
        var root = new GameObject("Terrain");
        // Stays inactive until the camera, ground and grid are assigned, so that code run on
        // activation finds its references set.
        root.SetActive(false);
        var terrain = root.AddComponent<TDTerrain>();
        terrain.myCamera = camera;
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(root.Transform, false);
        terrain.groundMesh = ground.AddComponent<TDGroundMesh>();
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(root.Transform, false);
        terrain.gridMesh = grid.AddComponent<TDGridMesh>();
        grid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        root.SetActive(true);
        // Created before the map manager is activated, so that the resource manager already exists
        // by then.
        new GameObject("TDResManager").AddComponent<TDResManager>();
        var managerGo = new GameObject("TDTerrainManager");
        // Inactive for the same reason as the terrain root: script name, terrain, camera and
        // containers must be in place before activation.
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<TDTerrainManager>();
        manager.lua = lua;
        manager.terrain = terrain;
        manager.cameraTransform = camGo.Transform;
        manager.decoRoot = new GameObject("Decos").Transform;
        manager.pathContainer = new GameObject("Paths").Transform;
        managerGo.SetActive(true);
        return (manager, terrain, camera);
    }

    /// <summary>
    /// An override must call this one, or the engine state and log capture of one test reach into
    /// the next.
    /// </summary>
    public virtual void Dispose()
    {
        // The capture ends before the reset, so messages from tearing down the engine are not
        // collected.
        log.Dispose();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
