using System.Globalization;
using Engine;
using Engine.Rendering;
using Host.Terrain;

namespace ContentBuilder.Terrain;

/// <summary>
/// Our own tile-map cell content made in code, under the asset names the terrain resources load:
/// cliff pieces for codes 1-14 with their side variants ("mesh_highLow.prefab": walls raised under
/// the code's patch outline), slopes ("mesh_slope.prefab": ramps on the slope profiles), theme and
/// stage materials, water effects per stage, and the decorations of the bundles
/// "terraindeco_{theme}{type}_p" (<see cref="Decorations"/>).
/// </summary>
public static class TerrainSampleContent
{
    /// <summary>The decoration bundle of theme 0, type eDeco, and its models (ids 36, 37, 38 in ordinal order).</summary>
    public const string DecoBundle = "terraindeco_01_p";

    public static readonly string[] DecoModels = ["bush_11", "rock_22", "tree_21"];

    /// <summary>Colours of the pieces, so pixels tell them apart.</summary>
    public static readonly Color CliffColour = new(0.45f, 0.40f, 0.50f, 1f);
    public static readonly Color SlopeColour = new(0.80f, 0.68f, 0.36f, 1f);

    /// <summary>Water of stage 0 (the other stages' water is <see cref="WaterColours"/>).</summary>
    public static readonly Color WaterColour = new(0.15f, 0.35f, 0.85f, 0.85f);

    /// <summary>Water colour by world stage: lake blue, marsh teal, ice blue.</summary>
    public static readonly Color[] WaterColours = [WaterColour, new(0.10f, 0.55f, 0.55f, 0.85f), new(0.60f, 0.78f, 0.92f, 0.9f)];

    /// <summary>Foam of the water effect by world stage.</summary>
    public static readonly Color[] FoamColours = [new(1f, 1f, 1f, 0.8f), new(0.80f, 0.95f, 0.70f, 0.8f), new(0.85f, 0.92f, 1f, 0.8f)];

    /// <summary>
    /// Every sample decoration kind. Within a bundle the names start with different lower-case
    /// letters, so the ordinal order and a culture-aware order agree and give the same ids.
    /// </summary>
    public static IReadOnlyList<SampleDeco> Decorations { get; } =
    [
        new(ThemeType.eDirt, DecorateType.eBlock, "boulder_22", new(0.50f, 0.42f, 0.35f, 1f), 1.1f),
        new(ThemeType.eDirt, DecorateType.eBlock, "crag_11", new(0.40f, 0.33f, 0.28f, 1f), 1.3f),
        new(ThemeType.eDirt, DecorateType.eDeco, "bush_11", new(0.85f, 0.20f, 0.20f, 1f), 0.9f),
        new(ThemeType.eDirt, DecorateType.eDeco, "rock_22", new(0.55f, 0.55f, 0.55f, 1f), 1.2f),
        new(ThemeType.eDirt, DecorateType.eDeco, "tree_21", new(0.10f, 0.35f, 0.12f, 1f), 1.5f),
        new(ThemeType.eGreen, DecorateType.eBlock, "log_21", new(0.45f, 0.28f, 0.12f, 1f), 0.5f),
        new(ThemeType.eGreen, DecorateType.eBlock, "stump_11", new(0.62f, 0.42f, 0.22f, 1f), 0.6f),
        new(ThemeType.eGreen, DecorateType.eDeco, "fern_11", new(0.35f, 0.80f, 0.25f, 1f), 0.7f),
        new(ThemeType.eGreen, DecorateType.eDeco, "oak_22", new(0.18f, 0.50f, 0.08f, 1f), 1.8f),
        new(ThemeType.eGreen, DecorateType.eDeco, "pine_12", new(0.05f, 0.30f, 0.22f, 1f), 2.0f),
        new(ThemeType.eGreen, DecorateType.eRoad, "brick_11", new(0.70f, 0.32f, 0.25f, 1f), 0.04f),
        new(ThemeType.eGreen, DecorateType.eRoad, "cobble_11", new(0.60f, 0.60f, 0.58f, 1f), 0.04f),
        new(ThemeType.eGreen, DecorateType.eRoad, "gravel_11", new(0.74f, 0.68f, 0.58f, 1f), 0.04f),
        new(ThemeType.eGreen, DecorateType.eRoad, "paving_21", new(0.82f, 0.80f, 0.72f, 1f), 0.04f),
        new(ThemeType.eGreen, DecorateType.eRoad, "slab_12", new(0.50f, 0.50f, 0.56f, 1f), 0.04f),
        new(ThemeType.eBlack, DecorateType.eBlock, "basalt_22", new(0.15f, 0.15f, 0.18f, 1f), 1.2f),
        new(ThemeType.eBlack, DecorateType.eBlock, "spire_11", new(0.28f, 0.22f, 0.34f, 1f), 2.2f),
        new(ThemeType.eBlack, DecorateType.eDeco, "ash_11", new(0.78f, 0.78f, 0.80f, 1f), 0.8f),
        new(ThemeType.eBlack, DecorateType.eDeco, "snag_12", new(0.32f, 0.25f, 0.20f, 1f), 1.6f),
        new(ThemeType.eBlack, DecorateType.eDecoFree, "ember_11", new(0.95f, 0.45f, 0.10f, 1f), 0.5f),
        new(ThemeType.eBlack, DecorateType.eDecoFree, "shard_11", new(0.55f, 0.20f, 0.80f, 1f), 0.9f),
    ];

    /// <summary>The decoration colours of <see cref="DecoModels"/>, in that order.</summary>
    // After Decorations: static fields start in text order.
    public static readonly Color[] DecoColours = [.. DecoModels.Select(m => Decorations.First(d => d.Model == m).Colour)];

    /// <summary>The decoration bundle of a theme and type: "terraindeco_" + the two digits + "_p".</summary>
    public static string BundleOf(ThemeType theme, DecorateType type) =>
        TerrainResManager.Deco_P + ((int)theme).ToString(CultureInfo.InvariantCulture) + ((int)type).ToString(CultureInfo.InvariantCulture) + "_p";

    /// <summary>The decoration bundles the samples have, each once, in theme and type order.</summary>
    public static IEnumerable<string> DecoBundles => Decorations.Select(d => BundleOf(d.Theme, d.Type)).Distinct();

    /// <summary>The models of one decoration bundle, in ordinal order (the order of their ids).</summary>
    public static string[] ModelsOf(string bundle)
    {
        var names = Decorations.Where(d => BundleOf(d.Theme, d.Type) == bundle).Select(d => d.Model).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>The id the terrain resources give a sample decoration: its bundle's base plus its place in the bundle.</summary>
    public static uint IdOf(SampleDeco deco)
    {
        ArgumentNullException.ThrowIfNull(deco);
        return TerrainResManager.DecoIdBase((int)deco.Theme, (int)deco.Type) + (uint)Array.IndexOf(ModelsOf(BundleOf(deco.Theme, deco.Type)), deco.Model);
    }

    /// <summary>
    /// Stand-in for the bundle listing of <see cref="TerrainHooks.BundleAssets"/> over <see cref="Build"/>'s
    /// assets: the sample decoration bundles list their models, the material bundles nothing.
    /// </summary>
    public static (IReadOnlyList<string> Assets, string Postfix)? BundleAssets(string bundle)
    {
        var models = ModelsOf(bundle);
        if (models.Length > 0)
        {
            return (models.Select(m => "assets/hotres/" + bundle + "/" + m).ToArray(), ".prefab");
        }
        return bundle.StartsWith("terrainmats", StringComparison.Ordinal) ? (Array.Empty<string>(), string.Empty) : null;
    }

    /// <summary>Material of a decoration: "mat_deco_" + its name without the size, so a stage's textures "tex_deco_{word}_{stage}.png" find it.</summary>
    public static string MaterialOf(string model) => "mat_deco_" + model[..model.LastIndexOf('_')];

    private static readonly string[] Suffixes = ["_2_1", "_2_2", "_3_1", "_3_2", "_3_3"];

    /// <summary>Every asset by name; <paramref name="ground"/> is the ground texture of the theme materials.</summary>
    public static Dictionary<string, EngineObject> Build(Texture? ground)
    {
        var assets = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        var cliffMaterial = Flat("Unlit/Texture", CliffColour, "cliff");
        var cliffs = Holder("mesh_highLow");
        for (uint code = 1; code <= 14; code++)
        {
            var mesh = Cliff(code);
            foreach (var n in CliffNames(code))
            {
                Piece(n, mesh, cliffMaterial).Transform.SetParent(cliffs.Transform, false);
            }
        }
        assets["mesh_highLow.prefab"] = cliffs;

        var slopeMaterial = Flat("Unlit/Texture", SlopeColour, "slope");
        var slopes = Holder("mesh_slope");
        foreach (var (name, steep) in SlopeModels)
        {
            Piece(name, Ramp(steep), slopeMaterial).Transform.SetParent(slopes.Transform, false);
        }
        assets["mesh_slope.prefab"] = slopes;

        var foam = Foam();
        for (int i = 1; i <= 3; i++)
        {
            var groundMaterial = new Material(Shader.Find("Terrain/Ground")) { Name = "mat_ground_" + i, MainTexture = ground };
            assets[$"mat_ground_{i}.mat"] = groundMaterial;
            assets[$"mat_highLow_{i}.mat"] = Flat("Unlit/Texture", CliffColour, "mat_highLow_" + i);
            assets[$"mat_lowItem_{i}.mat"] = Flat("Unlit/Transparent", WaterColours[i - 1], "mat_lowItem_" + i);
            var effect = Piece("effect_lowItem_" + i, foam, Flat("Unlit/Transparent", FoamColours[i - 1], "mat_foam_" + i));
            effect.SetActive(false);
            assets[$"effect_lowItem_{i}.prefab"] = effect;
        }

        foreach (var deco in Decorations)
        {
            var model = new GameObject(deco.Model);
            model.SetActive(false);
            model.AddComponent<MeshFilter>().SharedMesh = DecoMesh(deco);
            // The look sits in the texture, so a fade's tint (white with alpha) keeps the colour.
            var paint = new Texture2D(1, 1) { Name = deco.Model };
            paint.SetPixels([deco.Colour]);
            paint.Apply();
            model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { Name = MaterialOf(deco.Model), MainTexture = paint };
            assets[deco.Model + ".prefab"] = model;
        }
        return assets;
    }

    /// <summary>The children of "mesh_highLow.prefab" for a code: "r0" + code and "r00" + code, and for codes 3, 5, 10 and 12 their five suffixed variants each.</summary>
    public static List<string> CliffNames(uint code)
    {
        string a = "r0" + code.ToString(CultureInfo.InvariantCulture);
        string b = "r00" + code.ToString(CultureInfo.InvariantCulture);
        var names = new List<string> { a, b };
        if (code is 3 or 5 or 10 or 12)
        {
            names.AddRange(Suffixes.Select(s => a + s));
            names.AddRange(Suffixes.Select(s => b + s));
        }
        return names;
    }

    /// <summary>The children of "mesh_slope.prefab": the gentle and the steep ramp, each under its code and its second-model key.</summary>
    public static readonly (string Name, bool Steep)[] SlopeModels = [("s3", false), ("s30", false), ("s12", true), ("s120", true)];

    /// <summary>A decoration's mesh: a box on the ground inside its footprint; a road piece is a flat slab that nearly fills it.</summary>
    public static Mesh DecoMesh(SampleDeco deco)
    {
        ArgumentNullException.ThrowIfNull(deco);
        var (x, z) = TerrainDecoInfo.Footprint(deco.Model);
        float fill = deco.Type == DecorateType.eRoad ? 0.95f : 0.8f;
        var mesh = Box(x * fill, deco.Height, z * fill);
        mesh.Name = deco.Model;
        return mesh;
    }

    /// <summary>The water effect's mesh: a small square of foam just above the water.</summary>
    public static Mesh Foam()
    {
        var mesh = Square(0.3f, 0.01f);
        mesh.Name = "foam";
        return mesh;
    }

    private static GameObject Holder(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private static Material Flat(string shader, Color colour, string name) => new(Shader.Find(shader)) { Name = name, Color = colour };

    private static GameObject Piece(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    // Walls from the cell's floor up to cliff height along every edge of the code's patch outline,
    // both sides, so the piece shows whichever way the cell faces the camera.
    /// <summary>The cliff mesh of a code.</summary>
    public static Mesh Cliff(uint code)
    {
        var patch = TerrainPatchMeshData.CreateHightPatch(code);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        float h = TerrainUtils.HighLowOffset;
        int b = 0;
        foreach (int count in patch.indexCountArray)
        {
            var p = patch.vertexArray;
            // Quads hold corners (x, z), (x+w, z), (x, z+h), (x+w, z+h): ring order 0, 1, 3, 2.
            int[] ring = count == 6 ? [b, b + 1, b + 3, b + 2] : [b, b + 1, b + 2];
            for (int i = 0; i < ring.Length; i++)
            {
                Wall(vertices, triangles, p[ring[i]], p[ring[(i + 1) % ring.Length]], h);
            }
            b += count == 6 ? 4 : 3;
        }
        var mesh = new Mesh { Name = "cliff_" + code };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void Wall(List<Vector3> v, List<int> t, Vector3 a, Vector3 b, float h)
    {
        int at = v.Count;
        v.Add(a);
        v.Add(b);
        v.Add(a + new Vector3(0f, h, 0f));
        v.Add(b + new Vector3(0f, h, 0f));
        t.AddRange([at, at + 2, at + 1, at + 1, at + 2, at + 3, at, at + 1, at + 2, at + 1, at + 3, at + 2]);
    }

    // A ramp rising towards +z on the slope profile (its turn gives the direction).
    /// <summary>The gentle or the steep ramp.</summary>
    public static Mesh Ramp(bool steep)
    {
        const int Steps = 10;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i <= Steps; i++)
        {
            float t = (float)i / Steps;
            float y = TerrainUtils.SlopeHeight(high: true, steep, t);
            vertices.Add(new Vector3(-0.5f, y, t - 0.5f));
            vertices.Add(new Vector3(0.5f, y, t - 0.5f));
            if (i > 0)
            {
                int a = (i - 1) * 2;
                triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
            }
        }
        var mesh = new Mesh { Name = steep ? "slope_steep" : "slope_gentle" };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Mesh Square(float side, float y)
    {
        float s = side / 2f;
        var mesh = new Mesh { Name = "square" };
        mesh.SetVertices([new(-s, y, -s), new(s, y, -s), new(-s, y, s), new(s, y, s)]);
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    // A box standing on the ground, centred on its object.
    private static Mesh Box(float x, float height, float z)
    {
        float hx = x / 2f, hz = z / 2f;
        Vector3[] c =
        [
            new(-hx, 0f, -hz), new(hx, 0f, -hz), new(-hx, 0f, hz), new(hx, 0f, hz),
            new(-hx, height, -hz), new(hx, height, -hz), new(-hx, height, hz), new(hx, height, hz),
        ];
        int[][] faces = [[4, 6, 5, 7], [0, 1, 4, 5], [1, 3, 5, 7], [3, 2, 7, 6], [2, 0, 6, 4]];
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var f in faces)
        {
            int at = vertices.Count;
            vertices.AddRange(f.Select(i => c[i]));
            triangles.AddRange([at, at + 2, at + 1, at + 1, at + 2, at + 3]);
        }
        var mesh = new Mesh { Name = "box" };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }
}
