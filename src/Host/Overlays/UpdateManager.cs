using Engine;

namespace Host.Overlays;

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
