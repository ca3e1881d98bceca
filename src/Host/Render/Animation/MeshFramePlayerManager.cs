using Engine;
using Host.Content.Bundles;
using Host.Core.Logging;

namespace Host.Render.Animation;

/// <summary>
/// Ticks every baked-animation player from one handler list, optionally throttled to a fixed rate,
/// and caches the models' animation assets. Made on first use, on an object that survives scene
/// loads. Main thread only.
/// </summary>
public sealed class MeshFramePlayerManager : Behaviour
{
    private static MeshFramePlayerManager? instance;
    private static int frameRate = 20;
    private static float frameInterval = 0.05f;

    private readonly List<Action<float>> onPlayerUpdate = [];
    private Action<float>[] running = [];
    private int runningCount;
    private bool listChanged;
    private readonly Dictionary<string, MeshAnimationFrameResource> models = new(StringComparer.Ordinal);
    private float accumulated;

    public MeshFramePlayerManager()
    {
        instance = this;
    }

    /// <summary>The manager; one is made (on "MeshFramePlayerManager", kept across scene loads) when none is alive.</summary>
    public static MeshFramePlayerManager Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                var go = new GameObject(nameof(MeshFramePlayerManager));
                DontDestroyOnLoad(go);
                go.AddComponent<MeshFramePlayerManager>();
            }
            return instance!;
        }
    }

    /// <summary>Players advance together at most <see cref="FrameRate"/> times a second.</summary>
    public static bool LimitFrameRate { get; set; }

    /// <summary>Ticks a second while limited; 1 to 59.</summary>
    public static int FrameRate
    {
        get => frameRate;
        set
        {
            if (value <= 0 || value >= 60)
            {
                Logger.LogError($"[MeshFramePlayerManager]Trying to set invalid frame rate : {value}, skipped.");
                return;
            }
            if (value == frameRate)
            {
                Logger.LogWarning("[MeshFramePlayerManager]No need to update frame rate.");
                return;
            }
            frameRate = value;
            frameInterval = 1f / value;
        }
    }

    /// <summary>Where models are found by asset name; the bundle manager unless a test replaces it.</summary>
    internal static Func<string, MeshAnimationFrameResource?> ModelSource { get; set; } = DefaultModelSource;

    /// <summary>Registered ticks (tests).</summary>
    internal int TickCount => onPlayerUpdate.Count;

    public void RegistUpdate(Action<float> tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        onPlayerUpdate.Add(tick);
        listChanged = true;
    }

    public void UnRegistUpdate(Action<float> tick)
    {
        if (onPlayerUpdate.Remove(tick))
        {
            listChanged = true;
        }
    }

    public MeshAnimationFrameResource? GetModelData(string name) => LoadModel(name);

    /// <summary>The model's animations ("name.asset"), cached once found; null (not cached) when missing.</summary>
    public MeshAnimationFrameResource? LoadModel(string name)
    {
        if (name == null)
        {
            return null;
        }
        if (models.TryGetValue(name, out var m))
        {
            return m;
        }
        m = ModelSource(name + ".asset");
        if (m != null)
        {
            models[name] = m;
        }
        return m;
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void ResetStatics()
    {
        if (IsAlive(instance))
        {
            DestroyImmediate(instance!.GameObject);
        }
        instance = null;
        LimitFrameRate = false;
        frameRate = 20;
        frameInterval = 0.05f;
        ModelSource = DefaultModelSource;
    }

    protected override void Start() => DontDestroyOnLoad(GameObject);

    protected override void Update() => Step(Time.deltaTime);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    internal void Step(float dt)
    {
        if (onPlayerUpdate.Count == 0)
        {
            return;
        }
        if (LimitFrameRate)
        {
            accumulated += dt;
            if (accumulated < frameInterval)
            {
                return;
            }
            dt = accumulated;
            // The remainder is dropped: at most one tick per engine frame.
            accumulated = 0f;
        }
        // Ticks added or removed while the list runs take effect from the next run.
        if (listChanged)
        {
            listChanged = false;
            if (running.Length < onPlayerUpdate.Count)
            {
                running = new Action<float>[Math.Max(onPlayerUpdate.Count, running.Length * 2)];
            }
            onPlayerUpdate.CopyTo(running);
            Array.Clear(running, onPlayerUpdate.Count, running.Length - onPlayerUpdate.Count);
            runningCount = onPlayerUpdate.Count;
        }
        for (var i = 0; i < runningCount; i++)
        {
            running[i](dt);
        }
    }

    private static MeshAnimationFrameResource? DefaultModelSource(string asset) =>
        BundleManager.Instance.GetAsset(asset, typeof(MeshAnimationFrameResource)) as MeshAnimationFrameResource;
}
