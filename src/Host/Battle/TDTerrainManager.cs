using Engine;
using Engine.Physics;
using Engine.Rendering;
using Host.Core.Logging;
using Host.Script;

namespace Host.Battle;

/// <summary>
/// The battle map's root: loads a map by name (decorations, camera, path lines, theme, road
/// navigation, monster start and end) and keeps the lists the scripts need afterwards. Every load
/// starts from empty lists. Script-bound; main thread only.
/// </summary>
public sealed partial class TDTerrainManager : LuaBehaviour
{
    private static readonly int LightDirId = Shader.PropertyToID("_VertexShadowLightDir");

    public TDTerrain? terrain;
    public Transform? lightTransform;
    public Transform? cameraTransform;
    public Transform? decoRoot;
    public Transform? pathContainer;
    public List<TDDeco> decoList = [];
    public List<TDPathLine> pathList = [];

    private readonly List<Transform> towerPlaces = [];
    private readonly List<TDMapArea> startAreas = [];
    private readonly List<Transform> startTransforms = [];
    private int enterCount;
    private TDMapArea? exitArea;

    public int MapWidth { get => TDTerrainUtils.MapWidth; set => TDTerrainUtils.MapWidth = value; }

    public int MapHeight { get => TDTerrainUtils.MapHeight; set => TDTerrainUtils.MapHeight = value; }

    /// <summary>Entries placed by the last load.</summary>
    public int EnterCount => enterCount;

    /// <summary>The spawn areas of the entries, in placement order (born places 1, 2, …).</summary>
    public IReadOnlyList<TDMapArea> StartAreaList => startAreas;

    protected override void Awake()
    {
        base.Awake();
        if (terrain != null)
        {
            terrain.manager = this;
        }
        if (lightTransform != null)
        {
            var f = lightTransform.Forward;
            Shader.SetGlobalVector(LightDirId, new Vector4(f.x, f.y, f.z, 0f));
        }
    }

    public void InitMap(int a, int b, float c) => terrain?.Initiate(MapWidth, MapHeight);

    /// <summary>Loads the map of that name; false (logged) when the map asset or the map is missing, or its size is refused.</summary>
    public bool LoadMapData(string name)
    {
        var m = TDDecorateFullMap.GetData(name);
        if (m == null)
        {
            Logger.LogError("Battle: no battle map \"" + name + "\".");
            return false;
        }
        // Refused before the current map is cleared, so it stays whole.
        if (!TDTerrain.IsUsableSize(m._mapSizeX, m._mapSizeZ))
        {
            return false;
        }
        Clear();
        MapWidth = m._mapSizeX;
        MapHeight = m._mapSizeZ;
        terrain?.Initiate(MapWidth, MapHeight);
        foreach (var d in m._data)
        {
            if (d != null)
            {
                CreateDeco(d.PosX, d.PosZ, d.Name);
            }
        }
        if (cameraTransform != null)
        {
            cameraTransform.Position = new Vector3(m.CameraX, cameraTransform.Position.y, m.CameraZ);
        }
        foreach (var p in m._paths ?? [])
        {
            if (p != null)
            {
                AddPath(p);
            }
        }
        TDResManager.Instance?.SwitchTheme(m._theme);
        OnMapLoaded();
        return true;
    }

    partial void OnMapCleared();

    partial void OnMapLoaded();

    partial void OnRoadPlaced(string name);

    private void Clear()
    {
        foreach (var d in decoList)
        {
            if (IsAlive(d))
            {
                Destroy(d.GameObject);
            }
        }
        decoList.Clear();
        foreach (var p in pathList)
        {
            if (IsAlive(p))
            {
                Destroy(p.GameObject);
            }
        }
        pathList.Clear();
        towerPlaces.Clear();
        startAreas.Clear();
        startTransforms.Clear();
        enterCount = 0;
        exitArea = null;
        OnMapCleared();
    }

    private void AddPath(TDPath record)
    {
        var template = TDResManager.Instance?.pathLinePrefab;
        if (template == null)
        {
            Logger.LogError("Battle: no path-line template; path " + record._index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not drawn.");
            return;
        }
        var go = Instantiate(template);
        var line = go.GetComponent<TDPathLine>() ?? go.AddComponent<TDPathLine>();
        line.lineRender ??= go.GetComponent<LineRenderer>();
        line.SetPathPoints(record._points);
        line.index = record._index;
        go.SetActive(true);
        go.Transform.SetParent(pathContainer, false);
        int at = pathList.FindIndex(l => l.index > line.index);
        pathList.Insert(at < 0 ? pathList.Count : at, line);
    }

    private void CreateDeco(float x, float z, string name)
    {
        var kind = TDResManager.Instance?.GetDecoInfo(name);
        if (kind == null)
        {
            // Logged by the lookup; the rest of the map still loads.
            return;
        }
        var go = new GameObject(name);
        var deco = go.AddComponent<TDDeco>();
        TDTerrainUtils.AddToParent(go.Transform, decoRoot, false);
        deco.SetData(kind, x, z);
        decoList.Add(deco);
        if (kind.IsEnter)
        {
            var area = go.GetComponentInChildren<TDMapArea>(true);
            if (area != null)
            {
                startAreas.Add(area);
            }
            else
            {
                Logger.LogError("Battle: entry " + name + " has no spawn area.");
            }
            startTransforms.Add(go.Transform);
            enterCount++;
        }
        else if (kind.IsExit)
        {
            exitArea = go.GetComponentInChildren<TDMapArea>(true);
            if (exitArea == null)
            {
                Logger.LogError("Battle: exit " + name + " has no area.");
            }
        }
        else if (kind.IsTowerPlace)
        {
            towerPlaces.Add(go.Transform);
        }
        else if (kind.IsRoad)
        {
            OnRoadPlaced(name);
        }
    }

    /// <summary>The first tower place, in placement order, whose box the ray hits (up to 4000); null when none.</summary>
    public GameObject? HitTestTowerPlace(Ray ray)
    {
        foreach (var place in towerPlaces)
        {
            if (!IsAlive(place))
            {
                continue;
            }
            var box = place.GetComponentInChildren<BoxCollider>(true);
            if (box != null && box.Raycast(ray, out _, 4000f))
            {
                return box.GameObject;
            }
        }
        return null;
    }

    public List<Transform> GetTowerTransforms() => towerPlaces;

    /// <summary>The entry decorations' transforms.</summary>
    public List<Transform> GetStartAreas() => startTransforms;

    /// <summary>The exit area's transform, or null when the map has no exit.</summary>
    public Transform? GetEndArea() => exitArea != null ? exitArea.Transform : null;

    public List<TDPathLine> GetPathList() => pathList;

    /// <summary>Takes the decoration out of every list and destroys it.</summary>
    public void RemoveDeco(TDDeco deco)
    {
        ArgumentNullException.ThrowIfNull(deco);
        decoList.Remove(deco);
        var t = deco.Transform;
        towerPlaces.Remove(t);
        int entry = startTransforms.IndexOf(t);
        if (entry >= 0)
        {
            startTransforms.RemoveAt(entry);
            enterCount--;
        }
        startAreas.RemoveAll(a => !IsAlive(a) || a.Transform.IsChildOf(t));
        if (exitArea != null && exitArea.Transform.IsChildOf(t))
        {
            exitArea = null;
        }
        Destroy(deco.GameObject);
    }
}
