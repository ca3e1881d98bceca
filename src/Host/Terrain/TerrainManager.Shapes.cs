using Engine;
using Engine.Rendering;
using Host.Core.Logging;

namespace Host.Terrain;

// TerrainManager: the objects that give a cell its shape (ground and water quads, cliff and slope
// copies, water effects).
public sealed partial class TerrainManager
{
    /// <summary>Chance of a centre water effect by world stage 0 and 1.</summary>
    private static readonly float[] centreWaterChance = [0.35f, 0.2f];

    /// <summary>Texture coordinates of cell (x, z) in the vertex order of the unit quad, so the ground texture runs on in world units.</summary>
    public static Vector2[] CellUVs(int x, int z)
    {
        cellUVs[0] = new Vector2(x, z);
        cellUVs[1] = new Vector2(x + 1, z);
        cellUVs[2] = new Vector2(x, z + 1);
        cellUVs[3] = new Vector2(x + 1, z + 1);
        return cellUVs;
    }

    private static readonly Vector2[] cellUVs = new Vector2[4];

    /// <summary>Writes four texture coordinates into the quad object's own copy of its mesh.</summary>
    public static void SetQuadUVs(GameObject quad, Vector2[] uvs)
    {
        var filter = quad.GetComponent<MeshFilter>();
        if (filter == null)
        {
            return;
        }
        var own = filter.SharedMesh;
        if (own == null || !ownQuadMeshes.Contains(own))
        {
            own = own != null ? Instantiate(own) : TerrainUtils.CreateSquareMesh(1f);
            ownQuadMeshes.Add(own);
            filter.SharedMesh = own;
        }
        own.SetUVs(0, uvs);
    }

    private static readonly HashSet<Mesh> ownQuadMeshes = [];

    /// <summary>A flat unit quad from the cache with <paramref name="material"/> and the four texture coordinates.</summary>
    public GameObject CreateFullGridMesh(Material? material, Vector2[] uvs)
    {
        var quad = Cache.CreateFulllGridMesh();
        if (quad.GetComponent<MeshRenderer>() is { } r)
        {
            r.SharedMaterial = material;
        }
        SetQuadUVs(quad, uvs);
        return quad;
    }

    /// <summary>
    /// The shape of a raised or sunk cell: a copy of the theme's cliff model for codes 1-14 (variant
    /// <paramref name="sideIndex"/>), a flat ground quad with world texture coordinates for 0. A variant
    /// the shape does not have is bad map data: variant 0 is used and the fault logged.
    /// </summary>
    public GameObject? CreateHighLowGridMesh(uint code, TerrainTheme theme, int x, int z, uint sideIndex)
    {
        if (code == 0)
        {
            return CreateFullGridMesh(theme.fullGridMat, CellUVs(x, z));
        }
        if (!theme.highLowPrefabMap.TryGetValue(code, out var models) || models.Length == 0)
        {
            Logger.LogError($"Terrain: no cliff model for code {code}.");
            return null;
        }
        if (sideIndex >= models.Length)
        {
            Logger.LogError($"Terrain: cell ({x}, {z}) asks for cliff variant {sideIndex} of code {code}, which has {models.Length}.");
            sideIndex = 0;
        }
        return models[sideIndex] is { } model ? Instantiate(model) : null;
    }

    /// <summary>A copy of the theme's slope model for <paramref name="code"/>; codes 12 and 3 pick their second model (code · 10) on one random draw.</summary>
    public GameObject? CreateSlopeGrid(uint code, TerrainTheme theme)
    {
        if ((code == 12 || code == 3) && TerrainUtils.RandomBool())
        {
            code *= 10;
        }
        if (!theme.slopePrefabMap.TryGetValue(code, out var model))
        {
            Logger.LogError($"Terrain: no slope model {code}.");
            return null;
        }
        return Instantiate(model);
    }

    /// <summary>A water quad: a flat quad with the current stage's water material.</summary>
    public GameObject CreateWaterGrid() => CreateFullGridMesh(TerrainResManager.Instance?.WaterMaterial, TerrainUtils.DefaultUVs);

    /// <summary>A new copy of the current stage's water effect, or null when it has none.</summary>
    public GameObject? CreateWaterEffectObject() =>
        TerrainResManager.Instance?.WaterEffect is { } effect ? Instantiate(effect) : null;

    /// <summary>A centre water effect for a flat (code 0) water cell, by the stage's chance (stages 0 and 1).</summary>
    public GameObject? CreateWaterEffect_Center(GameObject parent, uint code)
    {
        int stage = TerrainResManager.Instance?.stageIndex ?? 0;
        bool drawn = TerrainUtils.RandomBool(centreWaterChance[Math.Clamp(stage, 0, 1)]);
        if (code != 0 || !drawn)
        {
            return null;
        }
        var effect = Cache.CreateWaterEffect() ?? CreateWaterEffectObject();
        if (effect == null)
        {
            return null;
        }
        TerrainUtils.AddToParent(effect.Transform, parent.Transform);
        effect.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        effect.Transform.LocalPosition = Vector3.zero;
        effect.SetActive(true);
        return effect;
    }

    /// <summary>A wave effect along the shore of a water cell (stage 2), placed and turned by the code.</summary>
    public GameObject? CreateWaterEffect_Wave(GameObject parent, uint code)
    {
        if (!TerrainUtils.RandomBool(0.35f) || code is 0 or 6 or 9)
        {
            return null;
        }
        var effect = Cache.CreateWaterEffect() ?? CreateWaterEffectObject();
        if (effect == null)
        {
            return null;
        }
        TerrainUtils.AddToParent(effect.Transform, parent.Transform);
        var t = effect.Transform;
        switch (code)
        {
            case 1 or 7:
                Place(t, 45f, -0.325f, -0.325f);
                break;
            case 2 or 11:
                Place(t, -45f, 0.325f, -0.325f);
                break;
            case 3:
                t.LocalPosition = new Vector3(0f, 0f, -0.65f);
                break;
            case 4 or 13:
                Place(t, 135f, -0.325f, 0.325f);
                break;
            case 5:
                Place(t, 90f, -0.65f, 0f);
                break;
            case 8 or 14:
                Place(t, -135f, 0.325f, 0.325f);
                break;
            case 10:
                Place(t, -90f, 0.65f, 0f);
                break;
            case 12:
                t.LocalEulerAngles = new Vector3(0f, 180f, 0f);
                break;
        }
        effect.SetActive(true);
        return effect;
    }

    private static void Place(Transform t, float turn, float x, float z)
    {
        t.LocalEulerAngles = new Vector3(0f, turn, 0f);
        t.LocalPosition = new Vector3(x, 0f, z);
    }
}
