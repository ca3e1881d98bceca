using Engine;

namespace Host.Overlays;

/// <summary>A tick callback of the map ticker.</summary>
public delegate void UpdateDelegate();

/// <summary>
/// The map ticker's shared object: knows the camera's view square in map cells, which the tile-map
/// terrain writes as its window moves. One instance on the persistent scene object "UpdateManager".
/// Main thread only.
/// </summary>
public sealed class UpdateManager : Behaviour
{
    /// <summary>Name of the scene object that carries the ticker.</summary>
    public const string ObjectName = "UpdateManager";

    private static UpdateManager? instance;

    /// <summary>
    /// The shared ticker: the stored one while alive, else the component of the scene object
    /// "UpdateManager", which is made (and kept across scene loads) when missing.
    /// </summary>
    public static UpdateManager Instance
    {
        get
        {
            if (IsAlive(instance))
            {
                return instance!;
            }
            var go = GameObject.Find(ObjectName);
            if (go == null)
            {
                go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
            }
            instance = go.EnsureComponent<UpdateManager>();
            return instance;
        }
    }

    /// <summary>Ticks a second at most.</summary>
    public const int ticksPerSecond = 8;

    /// <summary>Seconds between ticks.</summary>
    public const float tickInterval = 0.125f;

    private float tickTimer;
    private int lastMinX = -1, lastMinZ = -1, lastSize = -1;

    /// <summary>Called at a tick when the view square changed.</summary>
    public event UpdateDelegate? OnDrawerUpdate;

    /// <summary>Called at every tick (every frame once the view has stood still for a tick).</summary>
    public event UpdateDelegate? OnForceUpdate;

    /// <summary>Half the view square's side.</summary>
    public float ViewSize { get; private set; }

    /// <summary>Centre of the view square.</summary>
    public float ScreenX { get; private set; }

    public float ScreenZ { get; private set; }

    /// <summary><see cref="ViewSize"/> squared.</summary>
    public float MaxDistance { get; private set; }

    /// <summary>Puts <paramref name="callback"/> once into the view-change ticks.</summary>
    public void RegistUpdate(UpdateDelegate callback)
    {
        OnDrawerUpdate -= callback;
        OnDrawerUpdate += callback;
    }

    public void UnRegistUpdate(UpdateDelegate callback) => OnDrawerUpdate -= callback;

    /// <summary>Puts <paramref name="callback"/> once into every tick.</summary>
    public void RegistForceUpdate(UpdateDelegate callback)
    {
        OnForceUpdate -= callback;
        OnForceUpdate += callback;
    }

    public void UnRegistForceUpdate(UpdateDelegate callback) => OnForceUpdate -= callback;

    protected override void Update()
    {
        if ((OnDrawerUpdate == null && OnForceUpdate == null) || Engine.Rendering.Camera.Main == null)
        {
            return;
        }
        tickTimer += Time.deltaTime;
        if (tickTimer < tickInterval)
        {
            return;
        }
        OnForceUpdate?.Invoke();
        if (MinX == lastMinX && MinZ == lastMinZ && Size == lastSize)
        {
            return;
        }
        ViewSize = Size * 0.5f;
        ScreenX = MinX + ViewSize;
        ScreenZ = MinZ + ViewSize;
        MaxDistance = ViewSize * ViewSize;
        OnDrawerUpdate?.Invoke();
        tickTimer = 0f;
        lastMinX = MinX;
        lastMinZ = MinZ;
        lastSize = Size;
    }

    /// <summary>The ticker when one is alive, without making one.</summary>
    internal static UpdateManager? Existing => IsAlive(instance) ? instance : null;

    /// <summary>Column of the view square's south-west corner.</summary>
    public int MinX { get; set; }

    /// <summary>Row of the view square's south-west corner.</summary>
    public int MinZ { get; set; }

    /// <summary>Side of the view square, in cells.</summary>
    public int Size { get; set; }

    protected override void Awake()
    {
        if (!IsAlive(instance))
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
