using Engine;
using Engine.Rendering;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

/// <summary>A procedural terrain with its three meshes, built in code, for headless and window tests.</summary>
internal sealed class TerrainFixture
{
    public Terrian Terrain { get; }
    public TerrianMesh Ground { get; }
    public TerrainWater Water { get; }
    public GridMesh Grid { get; }

    public TerrainFixture(int mapSize = 40, int centreSize = 6, int blackAreaSize = 4, float gridSize = 1f, int subCells = 2,
        int view = 10, int maxScale = 2, float scale = 1f, float heightProfile = 0.2f, string lua = "")
    {
        var root = new GameObject("Terrain");
        // Inactive until the script key is set, so the table binds at wake.
        root.SetActive(false);
        Terrain = root.AddComponent<Terrian>();
        Terrain.lua = lua;
        Ground = Child<TerrianMesh>(root, "Ground");
        Water = Child<TerrainWater>(root, "Water");
        Grid = Child<GridMesh>(root, "Grid");
        Terrain.groundMesh = Ground;
        Terrain.water = Water;
        Terrain.gridMesh = Grid;
        root.SetActive(true);
        Terrain.Scale = scale;
        Terrain.Initiate(subCells, mapSize, mapSize, centreSize, blackAreaSize, gridSize, 2, view, view, maxScale, heightProfile, 0.5f);
    }

    /// <summary>A bare terrain with one layered ground mesh of <paramref name="layers"/> under it, not yet initiated.</summary>
    public static (Terrian Terrain, KdTerrianMesh Mesh) Layered(params KdTerrainLayerInfo[] layers)
    {
        var root = new GameObject("Terrain");
        var terrain = root.AddComponent<Terrian>();
        var mesh = Child<KdTerrianMesh>(root, "Kd");
        mesh.MatLayer = layers;
        terrain.groundMesh = mesh;
        return (terrain, mesh);
    }

    private static T Child<T>(GameObject root, string name) where T : DynamicMesh, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<T>();
    }

    /// <summary>Moves the window and runs one frame, so the late update rebuilds the meshes.</summary>
    public bool MoveAndBuild(float x, float z)
    {
        bool moved = Terrain.MoveTo(x, z);
        EngineLoop.Tick(1f / 60f);
        return moved;
    }
}
