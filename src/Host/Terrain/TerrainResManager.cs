using System.Globalization;
using Engine;
using Engine.Rendering;
using Host.Core.Logging;

namespace Host.Terrain;

/// <summary>
/// Everything the cells are drawn with, loaded once from the content bundles when it wakes: cliff and
/// slope models, the three themes' materials, water material and effect per world stage, decoration
/// kinds, and the patch geometry per code (built on first demand). Switches the world stage. Must
/// wake after the content bundles are registered. Main thread only.
/// </summary>
public sealed class TerrainResManager : Behaviour
{
    public const string Deco_P = "terraindeco_";
    public const string MatDeco_P = "terrainmats_deco_p";
    public const string MatGround_P = "terrainmats_ground_p";
    public const int ThemeCount = 3;

    // First decoration id of each bundle, by theme (row) and decoration type (column).
    private static readonly uint[,] decoIdBase =
    {
        { 1, 36, 71, 86 },
        { 101, 136, 171, 186 },
        { 201, 216, 221, 231 },
    };

    private static readonly Dictionary<uint, TerrainPatchMeshData> patchCache = [];
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int GrassTexId = Shader.PropertyToID("_GrassTex");
    private static readonly int DetailTexId = Shader.PropertyToID("_DetailTex");

    public TerrainTheme[] TerrainThemes = new TerrainTheme[ThemeCount];

    /// <summary>Decoration kinds by id.</summary>
    public Dictionary<uint, TerrainDecoInfo> DecoInfoMap = [];

    /// <summary>Water material of the current stage.</summary>
    public Material? WaterMaterial;

    /// <summary>Water effect model of the current stage.</summary>
    public GameObject? WaterEffect;

    /// <summary>Not used.</summary>
    public TerrainManager? terrainManager;

    /// <summary>Current world stage, 0 at start.</summary>
    public int stageIndex;

    private readonly Dictionary<uint, GameObject?[]> highLowModels = [];
    private readonly Dictionary<uint, GameObject> slopeModels = [];
    private readonly Material?[] waterMaterials = new Material?[3];
    private readonly GameObject?[] waterEffects = new GameObject?[3];
    private Material[] decoMaterials = [];
    private Material[] groundMaterials = [];

    /// <summary>The running instance, set when it wakes.</summary>
    public static TerrainResManager? Instance { get; private set; }

    /// <summary>The patch geometry of a code, built and kept on first demand (one per code for the whole map).</summary>
    public static TerrainPatchMeshData GetPatch_High(uint code)
    {
        if (!patchCache.TryGetValue(code, out var data))
        {
            data = TerrainPatchMeshData.CreateHightPatch(code);
            patchCache.Add(code, data);
        }
        return data;
    }

    /// <summary>The decoration kind of <paramref name="id"/>; null (logged) for an id the bundles do not hold.</summary>
    public TerrainDecoInfo? GetDecoInfo(uint id)
    {
        if (DecoInfoMap.TryGetValue(id, out var info))
        {
            return info;
        }
        Logger.LogError("Terrain: the map names decoration " + id.ToString(CultureInfo.InvariantCulture) + ", which no decoration bundle holds.");
        return null;
    }

    /// <summary>First decoration id of the bundle of theme <paramref name="theme"/> and type <paramref name="type"/>.</summary>
    public static uint DecoIdBase(int theme, int type) => decoIdBase[theme, type];

    /// <summary>Switches to world stage 0-2: its water material and effect for new water, and the stage's textures.</summary>
    public void SwitchWorldStage(int stage)
    {
        if ((uint)stage >= 3)
        {
            Logger.LogError("Terrain: no world stage " + stage.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }
        stageIndex = stage;
        WaterMaterial = waterMaterials[stage];
        WaterEffect = waterEffects[stage];
        SwitchStageMaterial();
    }

    /// <summary>Re-textures the decoration, extra ground and theme ground materials for the current stage, when its bundle is there.</summary>
    public void SwitchStageMaterial()
    {
        int s = stageIndex;
        string stage = s.ToString(CultureInfo.InvariantCulture);
        if (!TerrainHooks.HasBundle("terrainstage_" + stage + "_p"))
        {
            return;
        }
        foreach (var m in decoMaterials)
        {
            string k = m.Name[(m.Name.LastIndexOf('_') + 1)..];
            m.SetTexture(MainTexId, TerrainHooks.Texture("tex_deco_" + k + "_" + stage + ".png"));
        }
        foreach (var m in groundMaterials)
        {
            if (m.Name.Length > 0 && char.IsAsciiDigit(m.Name[^1]))
            {
                SetGroundTextures(m, m.Name[^1] - '0', stage);
            }
        }
        // All three themes follow the stage.
        for (int t = 1; t <= ThemeCount; t++)
        {
            if (TerrainThemes[t - 1]?.fullGridMat is { } ground)
            {
                SetGroundTextures(ground, t, stage);
            }
        }
    }

    private static void SetGroundTextures(Material m, int d, string stage)
    {
        string digit = d.ToString(CultureInfo.InvariantCulture);
        m.SetTexture(MainTexId, TerrainHooks.Texture("tex_terrain" + digit + "_r_" + stage + ".png"));
        m.SetTexture(GrassTexId, TerrainHooks.Texture("tex_terrain" + digit + "_g_" + stage + ".png"));
        m.SetTexture(DetailTexId, TerrainHooks.Texture("tex_terrain" + digit + "_b_" + stage + ".png"));
    }

    protected override void Awake()
    {
        Instance = this;
        Load();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Loads every resource; missing content is logged and left out.</summary>
    public void Load()
    {
        for (int i = 0; i < 3; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            waterMaterials[i] = Asset<Material>("mat_lowItem_" + n + ".mat");
            waterEffects[i] = Asset<GameObject>("effect_lowItem_" + n + ".prefab");
        }
        WaterMaterial = waterMaterials[0];
        WaterEffect = waterEffects[0];
        LoadCliffModels();
        LoadSlopeModels();
        for (int t = 1; t <= ThemeCount; t++)
        {
            string n = t.ToString(CultureInfo.InvariantCulture);
            TerrainThemes[t - 1] = new TerrainTheme
            {
                name = "theme_" + n,
                fullGridMat = Asset<Material>("mat_ground_" + n + ".mat"),
                highLowMat = Asset<Material>("mat_highLow_" + n + ".mat"),
                highLowPrefabMap = highLowModels,
                slopePrefabMap = slopeModels,
            };
        }
        LoadDecoInfos();
        decoMaterials = BundleMaterials(MatDeco_P);
        groundMaterials = BundleMaterials(MatGround_P);
    }

    private void LoadCliffModels()
    {
        highLowModels.Clear();
        var root = Asset<GameObject>("mesh_highLow.prefab");
        if (root == null)
        {
            return;
        }
        string[] suffixes = ["_2_1", "_2_2", "_3_1", "_3_2", "_3_3"];
        for (uint code = 1; code <= 14; code++)
        {
            string c = code.ToString(CultureInfo.InvariantCulture);
            string a = "r0" + c;
            string b = "r00" + c;
            var names = new List<string> { a, b };
            if (code is 3 or 5 or 10 or 12)
            {
                names.Clear();
                names.Add(a);
                names.Add(b);
                names.AddRange(suffixes.Select(s => a + s));
                names.AddRange(suffixes.Select(s => b + s));
            }
            var models = new GameObject?[names.Count];
            for (int i = 0; i < names.Count; i++)
            {
                models[i] = root.Transform.Find(names[i])?.GameObject;
                if (models[i] == null)
                {
                    Logger.LogError("Terrain: \"mesh_highLow.prefab\" has no cliff model \"" + names[i] + "\".");
                }
            }
            highLowModels[code] = models;
        }
    }

    private void LoadSlopeModels()
    {
        slopeModels.Clear();
        var root = Asset<GameObject>("mesh_slope.prefab");
        if (root == null)
        {
            return;
        }
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i).GameObject;
            if (child.Name.Length > 1 && uint.TryParse(child.Name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out uint key))
            {
                slopeModels[key] = child;
            }
            else
            {
                Logger.LogError("Terrain: slope model \"" + child.Name + "\" has no number after its first character.");
            }
        }
    }

    private void LoadDecoInfos()
    {
        DecoInfoMap.Clear();
        for (int a = 0; a < ThemeCount; a++)
        {
            for (int b = 0; b < 4; b++)
            {
                string bundle = Deco_P + a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture) + "_p";
                var listed = TerrainHooks.BundleAssets(bundle);
                if (listed == null)
                {
                    continue;
                }
                // One fixed order for the ids, whatever the culture.
                var names = listed.Value.Assets.ToArray();
                Array.Sort(names, StringComparer.Ordinal);
                for (int i = 0; i < names.Length; i++)
                {
                    string file = names[i][(names[i].LastIndexOf('/') + 1)..] + listed.Value.Postfix;
                    var model = Asset<GameObject>(file);
                    uint id = decoIdBase[a, b] + (uint)i;
                    if (!DecoInfoMap.TryAdd(id, new TerrainDecoInfo(model, (ThemeType)a, (DecorateType)b, id)))
                    {
                        Logger.LogError("Terrain: decoration id " + id.ToString(CultureInfo.InvariantCulture) + " of " + bundle + " is taken by another bundle.");
                    }
                }
            }
        }
    }

    private static Material[] BundleMaterials(string bundle)
    {
        var listed = TerrainHooks.BundleAssets(bundle);
        if (listed == null)
        {
            Logger.LogError("Terrain: no material bundle " + bundle + ".");
            return [];
        }
        var list = new List<Material>();
        foreach (var asset in listed.Value.Assets)
        {
            // The bundle may also hold what its materials use (textures, meshes): only materials count.
            string file = asset[(asset.LastIndexOf('/') + 1)..] + listed.Value.Postfix;
            if (file.EndsWith(".mat", StringComparison.OrdinalIgnoreCase) && Asset<Material>(file) is { } m)
            {
                list.Add(m);
            }
        }
        return [.. list];
    }

    private static T? Asset<T>(string name) where T : EngineObject
    {
        var found = TerrainHooks.Asset(name, typeof(T)) as T;
        if (found == null)
        {
            Logger.LogError("Terrain: missing asset " + name + ".");
        }
        return found;
    }
}
