using Engine;
using Engine.UI;
using Engine.Rendering;
using Host.Content.Bundles;

namespace Host.Overlays.Fog;

/// <summary>
/// What the scripts drive the fog with: start it for a map, attach revealers to objects or drop timed ones,
/// tick it, tear it down. Owns its revealers and fog render objects. Main thread only.
/// </summary>
public sealed class FOWManager
{
    /// <summary>The scene-object asset of a fog render object.</summary>
    public const string RenderPrefab = "FOWRender.prefab";

    private static FOWManager? instance;

    private MapFOWRender? mapRender;
    private readonly List<IFOWRevealer> managedRevealers = [];
    private readonly List<FOWRender> renders = [];

    /// <summary>The shared manager, made on first use.</summary>
    public static FOWManager Instance => instance ??= new FOWManager();

    /// <summary>Revealers the manager owns (tests).</summary>
    internal int RevealerCount => managedRevealers.Count;

    /// <summary>Render objects the manager owns.</summary>
    public IReadOnlyList<FOWRender> Renders => renders;

    /// <summary>Starts the grid and lays the map's fog object at <paramref name="point"/>. A second start tears the first down.</summary>
    public void Initiate(Vector3 point)
    {
        // A second start would leave the first one's revealers revealing and its fog objects drawn.
        if (managedRevealers.Count > 0 || renders.Count > 0)
        {
            ReleaseRevealersAndRenders(queueRemoval: true);
        }
        _ = FOWSystem.Instance;
        var root = GameObject.Find("FOWRenderRoot") ?? new GameObject("FOWRenderRoot");
        mapRender = new MapFOWRender(root.Transform, point);
    }

    /// <summary>A fog render object made from <see cref="RenderPrefab"/> under <paramref name="parent"/>; null when either is missing.</summary>
    public FOWRender? CreateRender(Transform? parent)
    {
        if (parent == null || !EngineObject.IsAlive(parent))
        {
            return null;
        }
        if (BundleManager.Instance.GetAsset(RenderPrefab, typeof(GameObject)) is not GameObject template)
        {
            return null;
        }
        var go = EngineObject.Instantiate(template, parent);
        var render = go.AddComponent<FOWRender>();
        renders.Add(render);
        return render;
    }

    /// <summary>Shows or hides the render objects by the grid's render switch, then ticks the revealers by <paramref name="step"/>.</summary>
    public void Update(int step)
    {
        UpdateRenders();
        UpdateRevealers(step);
    }

    /// <summary>A revealer following <paramref name="go"/> until it is destroyed.</summary>
    public void AddGameObjectRevealer(GameObject? go, int radius)
    {
        var r = FOWGameObjectRevealer.Get();
        r.InitInfo(go, radius);
        FOWSystem.AddRevealer(r);
        managedRevealers.Add(r);
    }

    /// <summary>A revealer at <paramref name="point"/> for <paramref name="time"/> step units; 0 or less does nothing.</summary>
    public void AddPositionRevealer(Vector3 point, float radius, int time)
    {
        if (time <= 0)
        {
            return;
        }
        var r = FOWPositionRevealer.Get();
        r.InitInfo(point, radius, time);
        FOWSystem.AddRevealer(r);
        managedRevealers.Add(r);
    }

    /// <summary>Releases everything and forgets the shared manager.</summary>
    public void DestroySelf()
    {
        ReleaseAll();
        if (instance == this)
        {
            instance = null;
        }
    }

    internal void ReleaseAll()
    {
        ReleaseRevealersAndRenders(queueRemoval: false);
        if (FOWSystem.Exists)
        {
            FOWSystem.Instance.DestroySelf();
        }
    }

    private void ReleaseRevealersAndRenders(bool queueRemoval)
    {
        foreach (var r in managedRevealers)
        {
            if (queueRemoval)
            {
                FOWSystem.RemoveRevealer(r);
            }
            r.Release();
        }
        managedRevealers.Clear();
        foreach (var render in renders)
        {
            if (EngineObject.IsAlive(render))
            {
                render.Enabled = false;
                EngineObject.Destroy(render.GameObject);
            }
        }
        renders.Clear();
        mapRender = null;
    }

    internal static void ActivateRender(FOWRender? render, bool active)
    {
        if (EngineObject.IsAlive(render))
        {
            render!.Activate(active);
        }
    }

    internal void UpdateRenders()
    {
        bool on = FOWSystem.Exists && FOWSystem.Instance.enableRender;
        foreach (var render in renders)
        {
            ActivateRender(render, on);
        }
    }

    internal void UpdateRevealers(int step)
    {
        for (int i = managedRevealers.Count - 1; i >= 0; i--)
        {
            var r = managedRevealers[i];
            r.Update(step);
            if (!r.IsValid())
            {
                managedRevealers.RemoveAt(i);
                FOWSystem.RemoveRevealer(r);
                r.Release();
            }
        }
    }

    /// <summary>The map's fog object, when one was made.</summary>
    public MapFOWRender? MapRender => mapRender;
}

/// <summary>The fog object laid over the world map.</summary>
public sealed class MapFOWRender
{
    /// <summary>The render object, or null when the asset was missing.</summary>
    public FOWRender? Render { get; }

    public MapFOWRender(Transform parent, Vector3 point)
    {
        Render = FOWManager.Instance.CreateRender(parent);
        if (Render == null)
        {
            return;
        }
        var t = Render.Transform;
        t.Position = point;
        t.Rotation = Quaternion.Euler(-90f, 180f, 0f);
        float s = FOWSystem.Instance.worldSize * 0.0078125f * 2.56f;
        t.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The fog on a mini-map: a fog object seen by its own camera into a render texture shown by a UI texture.</summary>
public sealed class MiniMapFOWRender
{
    private MeshRenderer? fogRenderer;
    private UITexture? uiTexture;
    private RenderTexture? renderTexture;

    public MiniMapFOWRender(Transform parent, Camera camera, UITexture widget)
    {
        var render = FOWManager.Instance.CreateRender(parent);
        if (render != null)
        {
            var t = render.Transform;
            t.LocalPosition = Vector3.zero;
            t.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
            t.LocalScale = Vector3.one;
            render.GameObject.Layer = parent.GameObject.Layer;
            fogRenderer = render.GetComponentInChildren<MeshRenderer>(true);
        }
        renderTexture = RenderTexture.GetTemporary(Math.Max(1, widget.width), Math.Max(1, widget.height));
        camera.Transform.SetParent(null, true);
        camera.Transform.LocalScale = Vector3.one;
        camera.Transform.LocalPosition = new Vector3(-10000f, 0f, 0f);
        camera.TargetTexture = renderTexture;
        uiTexture = widget;
        widget.mainTexture = renderTexture;
    }

    public Transform? transThis => uiTexture?.Transform;

    public void SetSortingLayerName(string name)
    {
        _ = name;
        // Sorting layers are not modelled by the engine; the order stays the renderer's own.
    }

    public void SetActive(bool active)
    {
        if (uiTexture != null && uiTexture.GameObject.ActiveSelf != active)
        {
            uiTexture.GameObject.SetActive(active);
        }
    }

    /// <summary>Forgets the widgets and gives the render texture back to the pool.</summary>
    public void Release()
    {
        fogRenderer = null;
        uiTexture = null;
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    /// <summary>The fog object's renderer, when one was made.</summary>
    public MeshRenderer? FogRenderer => fogRenderer;
}
