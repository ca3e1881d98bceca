using System.Globalization;
using System.Text;
using Engine;
using Engine.Rendering;
using Host.Terrain;
using ModelGenerator;
using NVector3 = System.Numerics.Vector3;

namespace ContentBuilder.Terrain;

/// <summary>
/// Writes the tile-map cell content as bundle source files, the same geometry and looks that
/// <see cref="TerrainSampleContent"/> makes in code. Meshes are glTF models of our own that the
/// builder imports back into the same mesh content. Bundle "terrain": the cliffs ("cliffs.glb",
/// "mesh_highLow.prefab"), slopes ("slopes.glb", "mesh_slope.prefab"), theme materials, the water
/// material and effect of each stage, "TerrainCache.prefab"; "terraindeco_{theme}{type}_p": the
/// decoration models, with their meshes, materials and textures in "terrainmats_deco_p";
/// "terrainmats_ground_p": the extra ground material; "terrainstage_{s}_p": the textures a switch to
/// world stage s puts on the decoration and ground materials.
/// </summary>
public static class TerrainSampleFiles
{
    /// <summary>
    /// Writes into <paramref name="terrainFolder"/> and, beside it in <paramref name="samplesFolder"/>,
    /// the folders of <see cref="TerrainSamples"/> (decoration bundles, material bundles, stage
    /// bundles); returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Write(string terrainFolder, string samplesFolder)
    {
        var written = new List<string>();
        var content = TerrainSampleContent.Build(null);
        string decoMaterialFolder = Path.Combine(samplesFolder, TerrainSamples.DecoMaterialFolder);
        string groundMaterialFolder = Path.Combine(samplesFolder, TerrainSamples.GroundMaterialFolder);
        foreach (var folder in new[] { terrainFolder, decoMaterialFolder, groundMaterialFolder })
        {
            Directory.CreateDirectory(folder);
        }

        void Bytes(string folder, string name, byte[] bytes)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        void Text(string folder, string name, string text) => Bytes(folder, name, Encoding.UTF8.GetBytes(text));

        var cliffs = new List<Mesh>();
        for (uint code = 1; code <= 14; code++)
        {
            cliffs.Add(TerrainSampleContent.Cliff(code));
        }
        Bytes(terrainFolder, "cliffs.glb", Glb(cliffs));
        Bytes(terrainFolder, "slopes.glb", Glb([TerrainSampleContent.Ramp(steep: false), TerrainSampleContent.Ramp(steep: true)]));
        Bytes(terrainFolder, "effects.glb", Glb([TerrainSampleContent.Foam()]));

        Text(terrainFolder, "mat_cliff.mat", Material("Unlit/Texture", TerrainSampleContent.CliffColour));
        Text(terrainFolder, "mat_slope.mat", Material("Unlit/Texture", TerrainSampleContent.SlopeColour));
        // The extra ground material of the stage switch; its last digit names its terrain textures.
        Text(groundMaterialFolder, "mat_terrain1.mat", Material("Terrain/Ground", new Color(1f, 1f, 1f, 1f)));
        Text(terrainFolder, "mat_groundLayer_2.mat", Material("Terrain/GroundBlend", new Color(1f, 1f, 1f, 1f), TerrainSamples.GroundTextures[1]));
        for (int i = 1; i <= 3; i++)
        {
            string n = Num(i);
            Text(terrainFolder, $"mat_ground_{n}.mat", Material("Terrain/Ground", new Color(1f, 1f, 1f, 1f), TerrainSamples.GroundTextures[0]));
            Text(terrainFolder, $"mat_highLow_{n}.mat", Material("Unlit/Texture", TerrainSampleContent.CliffColour));
            Text(terrainFolder, $"mat_lowItem_{n}.mat", Material("Unlit/Transparent", TerrainSampleContent.WaterColours[i - 1]));
            Text(terrainFolder, $"mat_foam_{n}.mat", Material("Unlit/Transparent", TerrainSampleContent.FoamColours[i - 1]));
            Text(terrainFolder, $"effect_lowItem_{n}.prefab", Node($"effect_lowItem_{n}", "foam.mesh", $"mat_foam_{n}.mat", active: false));
        }

        var cliffNodes = new List<string>();
        for (uint code = 1; code <= 14; code++)
        {
            cliffNodes.AddRange(TerrainSampleContent.CliffNames(code).Select(n => Node(n, cliffs[(int)code - 1].Name + ".mesh", "mat_cliff.mat", active: true)));
        }
        Text(terrainFolder, "mesh_highLow.prefab", Group("mesh_highLow", cliffNodes));
        Text(terrainFolder, "mesh_slope.prefab", Group("mesh_slope",
            TerrainSampleContent.SlopeModels.Select(s => Node(s.Name, (s.Steep ? "slope_steep" : "slope_gentle") + ".mesh", "mat_slope.mat", true))));
        // The cache's part models: an auto-grid, a cliff-top patch and a two-layer ground patch.
        string models = "{\"name\": \"prefabs\", \"active\": false, \"children\": ["
            + "{\"name\": \"AutoGrid\", \"components\": [{\"type\": \"TerrainAutoGrid\"}]},"
            + "{\"name\": \"highLowPatch\", \"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"mat_ground_1.mat\"}]}}]},"
            + "{\"name\": \"groundPatch\", \"children\": ["
            + "{\"name\": \"patch_1\", \"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"mat_ground_1.mat\"}]}}]},"
            + "{\"name\": \"patch_2\", \"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"mat_groundLayer_2.mat\"}]}}]}"
            + "]}]}";
        Text(terrainFolder, "TerrainCache.prefab", "{\n  \"name\": \"TerrainCache\",\n  \"children\": [\n    " + models + ",\n    {\"name\": \"recycle\"}\n  ]\n}\n");

        // Decorations: every asset of a decoration bundle is a decoration kind, so their meshes,
        // materials and textures live in the decoration materials bundle.
        var decoMeshes = new List<Mesh>();
        foreach (var deco in TerrainSampleContent.Decorations)
        {
            var folder = Path.Combine(samplesFolder, TerrainSamples.FolderOf(TerrainSampleContent.BundleOf(deco.Theme, deco.Type)));
            Directory.CreateDirectory(folder);
            var model = (GameObject)content[deco.Model + ".prefab"];
            decoMeshes.Add(model.GetComponent<MeshFilter>()!.SharedMesh!);
            string material = TerrainSampleContent.MaterialOf(deco.Model);
            string texture = "tex_deco_" + material["mat_deco_".Length..];
            Bytes(decoMaterialFolder, texture + ".png", Pixel(deco.Colour));
            Text(decoMaterialFolder, material + ".mat", Material("Unlit/Transparent", new Color(1f, 1f, 1f, 1f), texture + ".png"));
            Text(folder, deco.Model + ".prefab", Node(deco.Model, deco.Model + ".mesh", material + ".mat", active: false));
        }
        Bytes(decoMaterialFolder, "decorations.glb", Glb(decoMeshes));

        // Stage textures: the decorations' colours and the ground of the three theme digits (and of
        // the extra ground material), turned towards each stage's season.
        for (int s = 0; s < 3; s++)
        {
            var folder = Path.Combine(samplesFolder, TerrainSamples.StageFolder(s));
            Directory.CreateDirectory(folder);
            string stage = Num(s);
            foreach (var deco in TerrainSampleContent.Decorations)
            {
                string word = deco.Model[..deco.Model.LastIndexOf('_')];
                Bytes(folder, $"tex_deco_{word}_{stage}.png", Pixel(StageTint(deco.Colour, s)));
            }
            for (int d = 1; d <= 3; d++)
            {
                var main = StageTint(ThemeGround[d - 1], s);
                var grass = StageTint(new Color(0.30f, 0.60f, 0.22f, 1f), s);
                var detail = StageTint(new Color(0.45f, 0.40f, 0.32f, 1f), s);
                Bytes(folder, $"tex_terrain{Num(d)}_r_{stage}.png", GroundTexture(32, d * 10 + s, main));
                Bytes(folder, $"tex_terrain{Num(d)}_g_{stage}.png", GroundTexture(16, d * 10 + s + 100, grass));
                Bytes(folder, $"tex_terrain{Num(d)}_b_{stage}.png", GroundTexture(16, d * 10 + s + 200, detail));
            }
        }
        return written;
    }

    // Ground of the three themes at stage 0: dusty, green, dark.
    private static readonly Color[] ThemeGround = [new(0.40f, 0.52f, 0.26f, 1f), new(0.34f, 0.55f, 0.24f, 1f), new(0.30f, 0.38f, 0.24f, 1f)];

    /// <summary>A colour of stage 0 as it looks in <paramref name="stage"/>: 1 turns it towards autumn orange, 2 towards snow.</summary>
    public static Color StageTint(Color c, int stage)
    {
        var (to, t) = stage switch
        {
            1 => (new Color(0.80f, 0.50f, 0.15f, 1f), 0.35f),
            2 => (new Color(0.92f, 0.94f, 0.97f, 1f), 0.55f),
            _ => (c, 0f),
        };
        return new Color(c.r + (to.r - c.r) * t, c.g + (to.g - c.g) * t, c.b + (to.b - c.b) * t, c.a);
    }

    /// <summary>
    /// The meshes as one ".glb". glTF is right-handed with counter-clockwise fronts, so z is mirrored
    /// and each triangle's winding reversed; the builder's import undoes both, giving the same
    /// positions, normals and triangles. Only positions, normals and one submesh are written.
    /// </summary>
    public static byte[] Glb(IReadOnlyList<Mesh> meshes)
    {
        var gltf = new List<GltfMesh>();
        foreach (var mesh in meshes)
        {
            if (mesh.SubMeshCount != 1)
            {
                throw new ArgumentException($"mesh {mesh.Name} has {mesh.SubMeshCount} submeshes; the sample writer takes one", nameof(meshes));
            }
            var g = new GltfMesh(mesh.Name);
            var p = g.AddPrimitive();
            p.WithColors = false;
            p.WithTexCoords = false;
            var normals = mesh.Normals;
            p.WithNormals = normals.Length > 0;
            foreach (var v in mesh.Vertices)
            {
                p.Positions.Add(new NVector3(v.x, v.y, -v.z));
            }
            foreach (var n in normals)
            {
                p.Normals.Add(new NVector3(n.x, n.y, -n.z));
            }
            var t = mesh.GetTriangles(0);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                p.Indices.Add((uint)t[i]);
                p.Indices.Add((uint)t[i + 2]);
                p.Indices.Add((uint)t[i + 1]);
            }
            gltf.Add(g);
        }
        return GltfWriter.ToGlb(gltf);
    }

    private static byte[] GroundTexture(int size, int seed, Color c) =>
        WorldMapGenerator.GroundTexture(size, seed, Byte(c.r), Byte(c.g), Byte(c.b));

    private static byte[] Pixel(Color c) => PngEncoder.Encode(1, 1, [Byte(c.r), Byte(c.g), Byte(c.b), 255]);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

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

    private static string Node(string name, string mesh, string material, bool active) =>
        "{\"name\": \"" + name + "\"" + (active ? string.Empty : ", \"active\": false")
        + ", \"components\": [{\"type\": \"MeshFilter\", \"fields\": {\"sharedMesh\": {\"$asset\": \"" + mesh + "\"}}},"
        + " {\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"" + material + "\"}]}}]}\n";

    private static string Group(string name, IEnumerable<string> children) =>
        "{\n  \"name\": \"" + name + "\",\n  \"children\": [\n    " + string.Join("    ,", children) + "  ]\n}\n";
}
