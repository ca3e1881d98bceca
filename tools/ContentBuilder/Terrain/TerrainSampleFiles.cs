using System.Globalization;
using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using Host.Terrain;

namespace ContentBuilder.Terrain;

/// <summary>
/// Writes the tile-map cell content as bundle source files: mesh payloads, materials and prefabs of
/// bundle "terrain" (cliffs "mesh_highLow.prefab", slopes "mesh_slope.prefab", theme and water
/// materials per stage, water effects, "TerrainCache.prefab") and the decorations of bundle
/// "terraindeco_01_p" with their materials in "terrainmats_deco_p". The geometry is the same as <see cref="TerrainSampleContent"/> makes in code.
/// </summary>
public static class TerrainSampleFiles
{
    private static readonly string[] Suffixes = ["_2_1", "_2_2", "_3_1", "_3_2", "_3_3"];

    /// <summary>
    /// Writes into <paramref name="terrainFolder"/>, <paramref name="decoFolder"/> (the decoration
    /// models only: every asset of a decoration bundle is a decoration kind) and
    /// <paramref name="decoMaterialFolder"/> (their meshes, materials and textures) and
    /// <paramref name="groundMaterialFolder"/> (the extra ground materials); returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Write(string terrainFolder, string decoFolder, string decoMaterialFolder, string groundMaterialFolder)
    {
        Directory.CreateDirectory(groundMaterialFolder);
        Directory.CreateDirectory(terrainFolder);
        Directory.CreateDirectory(decoFolder);
        Directory.CreateDirectory(decoMaterialFolder);
        var written = new List<string>();
        var content = TerrainSampleContent.Build(null);

        void Mesh(string folder, string name, Mesh mesh)
        {
            var path = Path.Combine(folder, name + ".mesh");
            File.WriteAllBytes(path, MeshPayload.Encode(ToContent(mesh)));
            written.Add(path);
        }
        void Text(string folder, string name, string text)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            written.Add(path);
        }

        var cliffs = (GameObject)content["mesh_highLow.prefab"];
        for (uint code = 1; code <= 14; code++)
        {
            Mesh(terrainFolder, "cliff_" + Num(code), cliffs.Transform.Find("r0" + Num(code))!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!);
        }
        var slopes = (GameObject)content["mesh_slope.prefab"];
        Mesh(terrainFolder, "slope_gentle", slopes.Transform.Find("s3")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!);
        Mesh(terrainFolder, "slope_steep", slopes.Transform.Find("s12")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!);
        Mesh(terrainFolder, "foam", ((GameObject)content["effect_lowItem_1.prefab"]).GetComponent<MeshFilter>()!.SharedMesh!);

        Text(terrainFolder, "mat_cliff.mat", Material("Unlit/Texture", TerrainSampleContent.CliffColour));
        Text(terrainFolder, "mat_slope.mat", Material("Unlit/Texture", TerrainSampleContent.SlopeColour));
        Text(terrainFolder, "mat_foam.mat", Material("Unlit/Transparent", new Color(1f, 1f, 1f, 0.8f)));
        // The extra ground material of the stage switch; its last digit names its terrain textures.
        Text(groundMaterialFolder, "mat_terrain1.mat", Material("Terrain/Ground", new Color(1f, 1f, 1f, 1f)));
        Text(terrainFolder, "mat_groundLayer_2.mat", Material("Terrain/GroundBlend", new Color(1f, 1f, 1f, 1f), TerrainSamples.GroundTextures[1]));
        for (int i = 1; i <= 3; i++)
        {
            string n = Num((uint)i);
            Text(terrainFolder, $"mat_ground_{n}.mat", Material("Terrain/Ground", new Color(1f, 1f, 1f, 1f), TerrainSamples.GroundTextures[0]));
            Text(terrainFolder, $"mat_highLow_{n}.mat", Material("Unlit/Texture", TerrainSampleContent.CliffColour));
            Text(terrainFolder, $"mat_lowItem_{n}.mat", Material("Unlit/Transparent", TerrainSampleContent.WaterColour));
            Text(terrainFolder, $"effect_lowItem_{n}.prefab", Node($"effect_lowItem_{n}", "foam.mesh", "mat_foam.mat", active: false, children: null));
        }

        var cliffNodes = new List<string>();
        for (uint code = 1; code <= 14; code++)
        {
            string a = "r0" + Num(code);
            string b = "r00" + Num(code);
            var names = new List<string> { a, b };
            if (code is 3 or 5 or 10 or 12)
            {
                names.AddRange(Suffixes.Select(s => a + s));
                names.AddRange(Suffixes.Select(s => b + s));
            }
            cliffNodes.AddRange(names.Select(n => Node(n, $"cliff_{Num(code)}.mesh", "mat_cliff.mat", active: true, children: null)));
        }
        Text(terrainFolder, "mesh_highLow.prefab", Group("mesh_highLow", cliffNodes));
        Text(terrainFolder, "mesh_slope.prefab", Group("mesh_slope",
        [
            Node("s3", "slope_gentle.mesh", "mat_slope.mat", true, null),
            Node("s30", "slope_gentle.mesh", "mat_slope.mat", true, null),
            Node("s12", "slope_steep.mesh", "mat_slope.mat", true, null),
            Node("s120", "slope_steep.mesh", "mat_slope.mat", true, null),
        ]));
        // The cache's part models: an auto-grid, a cliff-top patch and a two-layer ground patch.
        string models = "{\"name\": \"prefabs\", \"active\": false, \"children\": ["
            + "{\"name\": \"AutoGrid\", \"components\": [{\"type\": \"TerrainAutoGrid\"}]},"
            + "{\"name\": \"highLowPatch\", \"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"mat_ground_1.mat\"}]}}]},"
            + "{\"name\": \"groundPatch\", \"children\": ["
            + "{\"name\": \"patch_1\", \"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"mat_ground_1.mat\"}]}}]},"
            + "{\"name\": \"patch_2\", \"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"mat_groundLayer_2.mat\"}]}}]}"
            + "]}]}";
        Text(terrainFolder, "TerrainCache.prefab", "{\n  \"name\": \"TerrainCache\",\n  \"children\": [\n    " + models + ",\n    {\"name\": \"recycle\"}\n  ]\n}\n");

        for (int i = 0; i < TerrainSampleContent.DecoModels.Length; i++)
        {
            string name = TerrainSampleContent.DecoModels[i];
            var model = (GameObject)content[name + ".prefab"];
            Mesh(decoMaterialFolder, name, model.GetComponent<MeshFilter>()!.SharedMesh!);
            var c = TerrainSampleContent.DecoColours[i];
            var paint = Path.Combine(decoMaterialFolder, "tex_" + name + ".png");
            File.WriteAllBytes(paint, PngEncoder.Encode(1, 1, [Byte(c.r), Byte(c.g), Byte(c.b), 255]));
            written.Add(paint);
            Text(decoMaterialFolder, "mat_" + name + ".mat", Material("Unlit/Transparent", new Color(1f, 1f, 1f, 1f), "tex_" + name + ".png"));
            Text(decoFolder, name + ".prefab", Node(name, name + ".mesh", "mat_" + name + ".mat", active: false, children: null));
        }
        return written;
    }

    private static string Num(uint n) => n.ToString(CultureInfo.InvariantCulture);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Material(string shader, Color colour, string? texture = null)
    {
        var sb = new StringBuilder();
        sb.Append("{\"shader\": \"").Append(shader).Append("\", \"colors\": {\"_Color\": {\"r\": ").Append(F(colour.r))
          .Append(", \"g\": ").Append(F(colour.g)).Append(", \"b\": ").Append(F(colour.b)).Append(", \"a\": ").Append(F(colour.a)).Append("}}");
        if (texture != null)
        {
            sb.Append(", \"textures\": {\"_MainTex\": {\"$asset\": \"").Append(texture).Append("\"}}");
        }
        return sb.Append("}\n").ToString();
    }

    private static string Node(string name, string mesh, string material, bool active, string? children) =>
        "{\"name\": \"" + name + "\"" + (active ? string.Empty : ", \"active\": false")
        + ", \"components\": [{\"type\": \"MeshFilter\", \"fields\": {\"sharedMesh\": {\"$asset\": \"" + mesh + "\"}}},"
        + " {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"" + material + "\"}]}}]"
        + (children == null ? string.Empty : ", \"children\": [" + children + "]") + "}\n";

    private static string Group(string name, IEnumerable<string> children) =>
        "{\n  \"name\": \"" + name + "\",\n  \"children\": [\n    " + string.Join("    ,", children) + "  ]\n}\n";

    private static MeshContent ToContent(Mesh mesh)
    {
        var content = new MeshContent { Positions = mesh.Vertices, Normals = mesh.Normals, Bounds = mesh.Bounds };
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            content.SubMeshes.Add(mesh.GetTriangles(s));
        }
        return content;
    }
}
