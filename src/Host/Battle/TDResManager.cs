using System.Globalization;
using Engine;
using Engine.Rendering;
using Host.Core.Logging;
using Host.Terrain;

namespace Host.Battle;

/// <summary>
/// The battle map's resources, loaded from the battle bundles when it wakes: decoration kinds by
/// bundle, the agent and path-line templates and the shared materials; swaps the theme textures.
/// Must wake after the battle bundles are registered. Main thread only.
/// </summary>
public sealed class TDResManager : Behaviour
{
    public const string Deco_P = "td_decos_p";
    public const string Level_P = "td_levels_p";
    public const string Road_P = "td_roads_p";
    public const string Tower_P = "td_tower_p";
    public const string Mat_P = "td_mat_p";
    public const string Texture_P = "td_tex_p";

    public static readonly string[] TowerNames = ["TD_Gun", "TD_Rocket"];

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int GrassTexId = Shader.PropertyToID("_GrassTex");
    private static readonly int DetailTexId = Shader.PropertyToID("_DetailTex");

    public enum TowerType
    {
        eGun = 1,
        eRocket = 2,
    }

    public Dictionary<string, TDDecoInfo> DecoInfoMap = new(StringComparer.Ordinal);
    public List<TDDecoInfo> decoInfos = [];
    public List<TDDecoInfo> levelInfos = [];
    public List<TDDecoInfo> roadInfos = [];
    public List<TDDecoInfo> towerInfos = [];

    public Material? mat_tdGround;
    public Material? mat_tdDeco1;
    public Material? mat_tdDeco2;
    public Material? mat_tdRoad;
    public Material? mat_towerDoor;
    public Material? mat_towerHill;
    public Material? mat_towerHill2;

    /// <summary>The template of monster move agents.</summary>
    public TDMonsterMoveAgent? monterMoveAgentPrefab;

    public GameObject? pathLinePrefab;

    /// <summary>The running instance, set when it wakes.</summary>
    public static TDResManager? Instance { get; private set; }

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
        DecoInfoMap.Clear();
        LoadKinds(Deco_P, decoInfos);
        LoadKinds(Level_P, levelInfos);
        LoadKinds(Road_P, roadInfos);
        monterMoveAgentPrefab = Asset<GameObject>("TD_MoveAgent.prefab")?.GetComponent<TDMonsterMoveAgent>();
        if (monterMoveAgentPrefab == null)
        {
            Logger.LogError("Battle: \"TD_MoveAgent.prefab\" has no move agent.");
        }
        pathLinePrefab = Asset<GameObject>("TDPathLine.prefab");
        mat_tdGround = Asset<Material>("mat_tdGround.mat");
        mat_tdDeco1 = Asset<Material>("mat_tdDeco1.mat");
        mat_tdDeco2 = Asset<Material>("mat_tdDeco2.mat");
        mat_towerDoor = Asset<Material>("mat_towerDoor.mat");
        mat_towerHill = Asset<Material>("mat_towerHill.mat");
        mat_towerHill2 = Asset<Material>("mat_towerHill2.mat");
        mat_tdRoad = Asset<Material>("mat_tdRoad.mat");
    }

    /// <summary>The kind of that name, or null (logged) when no bundle supplied it.</summary>
    public TDDecoInfo? GetDecoInfo(string name)
    {
        if (name != null && DecoInfoMap.TryGetValue(name, out var info))
        {
            return info;
        }
        Logger.LogError("Battle: no decoration bundle supplies the kind \"" + name + "\".");
        return null;
    }

    /// <summary>Sets the theme textures of the shared materials to theme <paramref name="n"/>.</summary>
    public void SwitchTheme(int n)
    {
        string t = n.ToString(CultureInfo.InvariantCulture);
        SetTexture(mat_tdDeco1, MainTexId, "tex_deco_" + t + ".png");
        SetTexture(mat_tdDeco2, MainTexId, "tex_td_dec_" + t + ".png");
        SetTexture(mat_towerDoor, MainTexId, "tex_levels_" + t + ".png");
        SetTexture(mat_tdRoad, MainTexId, "tex_td_zy_" + t + ".png");
        SetTexture(mat_tdGround, MainTexId, "tex_td_r_" + t + ".png");
        SetTexture(mat_tdGround, GrassTexId, "tex_td_g_" + t + ".png");
        SetTexture(mat_tdGround, DetailTexId, "tex_td_b_" + t + ".png");
    }

    private static void SetTexture(Material? material, int property, string texture) =>
        material?.SetTexture(property, TerrainHooks.Texture(texture));

    private void LoadKinds(string bundle, List<TDDecoInfo> into)
    {
        into.Clear();
        var listed = TerrainHooks.BundleAssets(bundle);
        if (listed == null)
        {
            Logger.LogError("Battle: no decoration bundle " + bundle + ".");
            return;
        }
        // One fixed order whatever the culture; the manifest's own list is left as it is.
        var names = listed.Value.Assets.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        foreach (var path in names)
        {
            string file = path[(path.LastIndexOf('/') + 1)..] + listed.Value.Postfix;
            // Any engine object: a road bundle may also carry its navigation surfaces, which never stand on a map.
            var kind = new TDDecoInfo(TerrainHooks.Asset(file, typeof(EngineObject)));
            if (kind.prefab == null)
            {
                Logger.LogError("Battle: decoration " + file + " of " + bundle + " does not load.");
            }
            if (!DecoInfoMap.TryAdd(kind.name, kind))
            {
                Logger.LogError(string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", "Battle: a decoration kind of this name is already loaded; the first stays.", kind.name));
            }
            into.Add(kind);
        }
    }

    private static T? Asset<T>(string name) where T : EngineObject
    {
        var found = TerrainHooks.Asset(name, typeof(T)) as T;
        if (found == null)
        {
            Logger.LogError("Battle: missing asset " + name + ".");
        }
        return found;
    }
}
