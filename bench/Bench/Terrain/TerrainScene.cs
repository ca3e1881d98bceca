using Engine;
using Engine.Rendering;
using Host.Terrain;

namespace Bench.Terrain;

/// <summary>The map scene's terrain objects: window with ground and grid meshes, manager, and a top-down map camera.</summary>
internal static class TerrainScene
{
    public static (MyTerrain Terrain, TerrainManager Manager, Camera Camera) Build(string lua)
    {
        var camGo = new GameObject("Map camera");
        var camera = camGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 30f;
        camGo.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);

        var root = new GameObject("Terrain");
        root.SetActive(false);
        var terrain = root.AddComponent<MyTerrain>();
        terrain.lua = lua;
        terrain.mapCamera = camera;
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(root.Transform, false);
        terrain.groundMesh = ground.AddComponent<TerrainGroundMesh>();
        ground.AddComponent<MeshFilter>();
        ground.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Unlit/Texture")), new Material(Shader.Find("Unlit/Transparent"))];
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(root.Transform, false);
        terrain.gridMesh = grid.AddComponent<TerrainGridMesh>();
        grid.AddComponent<MeshFilter>();
        grid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));

        var managerGo = new GameObject("TerrainManager");
        managerGo.SetActive(false);
        var manager = managerGo.AddComponent<TerrainManager>();
        manager.terrain = terrain;
        root.SetActive(true);
        managerGo.SetActive(true);
        return (terrain, manager, camera);
    }
}

/// <summary>
/// Pans a window over the 1200 × 1200 sample map one cell a frame, turning at x = 60 and 1140, along x
/// at z = 600 or diagonally; the map camera follows. Every frame is a one-cell move.
/// </summary>
internal sealed class WindowPan(MyTerrain terrain, Camera camera, bool diagonal)
{
    private float p = 60f;
    private float step = 1f;

    private float Z => diagonal ? p : 600f;

    /// <summary>Puts the camera and the window at the start, then warms the pools and maps with one full crossing.</summary>
    public void Start()
    {
        camera.Transform.Position = new Vector3(p, 50f, Z);
        terrain.SetScale(1f, p, Z);
        for (int i = 0; i < 2300; i++)
        {
            Frame();
        }
    }

    public void Frame()
    {
        if (p >= 1140f || p < 60f)
        {
            step = -step;
        }
        p += step;
        camera.Transform.Position = new Vector3(p, 50f, Z);
        terrain.MoveTo(p, Z);
        EngineLoop.Tick(1f / 60f);
    }
}
