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
