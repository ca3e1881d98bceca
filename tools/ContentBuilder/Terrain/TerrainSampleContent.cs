using Engine;
using Engine.Rendering;
using Host.Terrain;

namespace ContentBuilder.Terrain;

/// <summary>
/// Our own tile-map cell content made in code, under the asset names the terrain resources load:
/// cliff pieces for codes 1-14 with their side variants ("mesh_highLow.prefab": walls raised under
/// the code's patch outline), slopes ("mesh_slope.prefab": ramps on the slope profiles), theme and
/// stage materials, water effects, and the decorations of bundle "terraindeco_01_p".
/// </summary>
public static class TerrainSampleContent
{
    /// <summary>The decoration bundle of theme 0, type eDeco, and its models (ids 36, 37, 38 in ordinal order).</summary>
    public const string DecoBundle = "terraindeco_01_p";

    public static readonly string[] DecoModels = ["bush_11", "rock_22", "tree_21"];

    /// <summary>Colours of the pieces, so pixels tell them apart.</summary>
    public static readonly Color CliffColour = new(0.45f, 0.40f, 0.50f, 1f);
    public static readonly Color SlopeColour = new(0.80f, 0.68f, 0.36f, 1f);
    public static readonly Color WaterColour = new(0.15f, 0.35f, 0.85f, 0.85f);
    public static readonly Color[] DecoColours = [new(0.85f, 0.20f, 0.20f, 1f), new(0.55f, 0.55f, 0.55f, 1f), new(0.10f, 0.35f, 0.12f, 1f)];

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
            string a = "r0" + code;
            string b = "r00" + code;
            var names = new List<string> { a, b };
            if (code is 3 or 5 or 10 or 12)
            {
                names.AddRange(Suffixes.Select(s => a + s));
                names.AddRange(Suffixes.Select(s => b + s));
            }
            foreach (var n in names)
            {
                Piece(n, mesh, cliffMaterial).Transform.SetParent(cliffs.Transform, false);
            }
        }
        assets["mesh_highLow.prefab"] = cliffs;

        var slopeMaterial = Flat("Unlit/Texture", SlopeColour, "slope");
        var slopes = Holder("mesh_slope");
        foreach (var (name, steep) in new[] { ("s3", false), ("s30", false), ("s12", true), ("s120", true) })
        {
            Piece(name, Ramp(steep), slopeMaterial).Transform.SetParent(slopes.Transform, false);
        }
        assets["mesh_slope.prefab"] = slopes;

        for (int i = 1; i <= 3; i++)
        {
            var groundMaterial = new Material(Shader.Find("Terrain/Ground")) { Name = "mat_ground_" + i, MainTexture = ground };
            assets[$"mat_ground_{i}.mat"] = groundMaterial;
            assets[$"mat_highLow_{i}.mat"] = Flat("Unlit/Texture", CliffColour, "mat_highLow_" + i);
            assets[$"mat_lowItem_{i}.mat"] = Flat("Unlit/Transparent", WaterColour, "mat_lowItem_" + i);
            var effect = Piece("effect_lowItem_" + i, Square(0.3f, 0.01f), Flat("Unlit/Transparent", new Color(1f, 1f, 1f, 0.8f), "foam"));
            effect.SetActive(false);
            assets[$"effect_lowItem_{i}.prefab"] = effect;
        }

        for (int i = 0; i < DecoModels.Length; i++)
        {
            var model = new GameObject(DecoModels[i]);
            model.SetActive(false);
            var info = new TerrainDecoInfo(model, ThemeType.eDirt, DecorateType.eDeco, 0);
            model.AddComponent<MeshFilter>().SharedMesh = Box(info.xSize * 0.8f, 0.9f + 0.3f * i, info.zSize * 0.8f);
            // The look sits in the texture, so a fade's tint (white with alpha) keeps the colour.
            var paint = new Texture2D(1, 1) { Name = DecoModels[i] };
            paint.SetPixels([DecoColours[i]]);
            paint.Apply();
            model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { Name = DecoModels[i], MainTexture = paint };
            assets[DecoModels[i] + ".prefab"] = model;
        }
        return assets;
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
    private static Mesh Cliff(uint code)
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
    private static Mesh Ramp(bool steep)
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
