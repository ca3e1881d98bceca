/*
 * Checks that prefab JSON in a bundle fills mesh filters, mesh renderers and line renderers with
 * the right assets and settings. Open packs the given prefab text beside a cube mesh and two
 * materials; the tests load the prefab as a template, instantiate it and inspect the copy. Assets
 * reached through the copy must be the same instances the bundle returns when asked directly.
 * BundleScope and EngineLoop.Reset clear the global bundle and engine state around each test.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Tests.Bundles;

namespace Engine.Tests.Assets;

public class RendererPrefabTests : IDisposable
{
    private readonly BundleScope bundles;

    public RendererPrefabTests()
    {
        EngineLoop.Reset();
        bundles = new BundleScope();
    }

    public void Dispose()
    {
        bundles.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// The entry path is Tower.prefab whatever the JSON says, so a test loads it by that name even
    /// when the root object inside is called something else, such as "Route".
    /// </summary>
    private static AssetBundle Open(string prefab)
    {
        var w = new BundleWriter("props");
        // The built-in cube goes through the real mesh encoding, so the prefab's mesh reference is
        // resolved against a decoded payload.
        w.Add("Assets/HotRes/Models/Tower/Tower.mesh", BundleAssetKind.Mesh, MeshPayload.Encode(MeshContent.FromMesh(BuiltinMeshes.CreateCube())));
        w.AddText("Assets/HotRes/Materials/Stone.mat", BundleAssetKind.Material, """{"shader": "Mobile/Diffuse", "colors": {"_Color": {"r": 0.5, "g": 0.5, "b": 0.6, "a": 1}}}""");
        w.AddText("Assets/HotRes/Materials/Roof.mat", BundleAssetKind.Material, """{"shader": "Mobile/Diffuse"}""");
        w.AddText("Assets/HotRes/Prefabs/Tower.prefab", BundleAssetKind.Prefab, prefab);
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Fact]
    public void A_prefab_names_the_mesh_materials_and_sorting_order_of_its_renderer()
    {
        var bundle = Open("""
            {"name": "Tower", "components": [
              {"type": "MeshFilter", "fields": {"sharedMesh": {"$asset": "Tower.mesh"}}},
              {"type": "MeshRenderer", "fields": {"sharedMaterials": [{"$asset": "Stone.mat"}, null, {"$asset": "Roof.mat"}], "sortingOrder": 7}}
            ],
             "children": [{"name": "Marker", "components": [
              {"type": "MeshFilter", "fields": {"sharedMesh": {"$builtin": "Quad"}}},
              {"type": "MeshRenderer", "fields": {"sharedMaterials": null}}]}]}
            """);
        var template = bundle.LoadAsset<GameObject>("Tower.prefab")!;
        var tower = (GameObject)EngineObject.Instantiate(template);

        var mesh = bundle.LoadAsset<Mesh>("Tower.mesh")!;
        Assert.Same(mesh, tower.GetComponent<MeshFilter>()!.SharedMesh);
        var renderer = tower.GetComponent<MeshRenderer>()!;
        // The null in the middle of the list keeps its slot. Dropping it would move Roof from
        // index 2 to 1 and pair it with the wrong submesh.
        Assert.Equal(3, renderer.MaterialCount);
        Assert.Same(bundle.LoadAsset<Material>("Stone.mat"), renderer.SharedMaterials[0]);
        Assert.Null(renderer.SharedMaterials[1]);
        Assert.Same(bundle.LoadAsset<Material>("Roof.mat"), renderer.SharedMaterials[2]);
        Assert.Equal(7, renderer.SortingOrder);
        // The prefab gives no position or scale, so the renderer's bounds equal the mesh's own.
        Assert.Equal(mesh.Bounds, renderer.Bounds);
        // Own copies are still made on first access and leave the shared ones alone.
        Assert.NotSame(renderer.SharedMaterials[0], renderer.Materials[0]);
        // The copy's Materials were read just before, so this shows that making own copies did not
        // alter the template either.
        Assert.Same(bundle.LoadAsset<Material>("Stone.mat"), template.GetComponent<MeshRenderer>()!.SharedMaterials[0]);

        var marker = tower.Transform.Find("Marker")!.GameObject;
        Assert.Same(BuiltinMeshes.Quad, marker.GetComponent<MeshFilter>()!.SharedMesh);
        // An explicit null list means no materials, unlike a null element, which counts as one
        // slot.
        Assert.Equal(0, marker.GetComponent<MeshRenderer>()!.MaterialCount);
        // Null lists and null elements are valid input and must not raise warnings.
        Assert.DoesNotContain(bundles.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_prefab_gives_the_line_renderer_its_settings()
    {
        var bundle = Open("""
            {"name": "Route", "components": [
              {"type": "LineRenderer", "fields": {
                "points": [{"x": 0, "y": 0, "z": 0}, {"x": 2, "y": 0, "z": 0}, {"x": 2, "y": 0, "z": 3}],
                "startWidth": 0.5, "endWidth": 0.25, "widthMultiplier": 2,
                "startColor": {"r": 1, "g": 0, "b": 0, "a": 1}, "endColor": {"r": 0, "g": 0, "b": 1, "a": 0.5},
                "numCornerVertices": 100000, "useWorldSpace": false, "loop": true,
                "textureMode": "Tile", "alignment": "TransformZ",
                "sharedMaterials": [{"$asset": "Roof.mat"}]}}]}
            """);
        var route = (GameObject)EngineObject.Instantiate(bundle.LoadAsset<GameObject>("Tower.prefab")!);
        var line = route.GetComponent<LineRenderer>()!;

        Assert.Equal(3, line.PositionCount);
        // The last point is checked because it also shows that the order of the list is kept.
        Assert.Equal(new Vector3(2, 0, 3), line.GetPosition(2));
        Assert.Equal(0.5f, line.StartWidth);
        Assert.Equal(0.25f, line.EndWidth);
        Assert.Equal(2f, line.WidthMultiplier);
        Assert.Equal(new Color(0, 0, 1, 0.5f), line.EndColor);
        Assert.False(line.UseWorldSpace);
        Assert.True(line.Loop);
        // Enum fields are given by member name in the JSON.
        Assert.Equal(LineTextureMode.Tile, line.TextureMode);
        Assert.Equal(LineAlignment.TransformZ, line.Alignment);
        Assert.Same(bundle.LoadAsset<Material>("Roof.mat"), line.SharedMaterial);
        // A corner count past the limit builds as the limit, not as a hundred thousand vertices.
        Assert.InRange(line.BakeMesh(null).VertexCount, 8, 3 * 2 * 92 + 8);
    }
}
