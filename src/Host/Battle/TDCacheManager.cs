using Engine;
using Engine.Animation;
using Engine.Rendering;
using Host.Core.Logging;
using Host.Render.Animation;
using Host.Terrain;

namespace Host.Battle;

/// <summary>
/// Pools the monsters' move agents and visuals (baked-mesh players and animated models by model
/// name), so waves neither create nor destroy objects. Main thread only.
/// </summary>
public sealed class TDCacheManager : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>The flash material whose copy an animated model wears (set in the scene).</summary>
    public Material? meshFlashMat;

    private readonly List<TDMonsterMoveAgent> agentPool = [];
    private readonly Dictionary<string, List<MeshFramePlayer>> playerPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SkeletonAnimation>> animatorPools = new(StringComparer.Ordinal);
    private Transform? agentRoot;
    private Transform? playerRoot;
    private Transform? animatorRoot;

    /// <summary>The running instance, set when it wakes.</summary>
    public static TDCacheManager? Instance { get; private set; }

    /// <summary>Idle agents (tests).</summary>
    internal int IdleAgents => agentPool.Count;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static Transform Root(ref Transform? root, string name)
    {
        if (!IsAlive(root))
        {
            root = new GameObject(name).Transform;
        }
        return root!;
    }

    /// <summary>An idle agent, or a new copy of the agent template; null (logged) without a template.</summary>
    public TDMonsterMoveAgent? GetMoveAgent()
    {
        while (agentPool.Count > 0)
        {
            var a = agentPool[0];
            agentPool.RemoveAt(0);
            if (IsAlive(a))
            {
                return a;
            }
        }
        var template = TDResManager.Instance?.monterMoveAgentPrefab;
        if (template == null)
        {
            Logger.LogError("Battle: no move agent template \"TD_MoveAgent.prefab\".");
            return null;
        }
        return Instantiate(template, Root(ref agentRoot, "TDMonstersMoveAgents"));
    }

    public void RecycleMoveAgent(TDMonsterMoveAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        agent.Clear();
        // Parked once: a second entry would hand the same agent to two monsters.
        if (!agentPool.Contains(agent))
        {
            agentPool.Add(agent);
        }
        agent.GameObject.SetActive(false);
    }

    /// <summary>An idle player of the model, or a new copy of the asset of that name; null (logged) when the asset has none.</summary>
    public MeshFramePlayer? GetFramePlayer(string name) => GetVisual(playerPools, name, "frame player");

    /// <summary>Parks the player under the player root in the pool of its object's name (a pool emptied by a map change is made again).</summary>
    public void RecycleFramePlayer(MeshFramePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Park(playerPools, player, Root(ref playerRoot, "TDMonstersFramePlayers"));
    }

    /// <summary>An idle animated model, or a new copy wearing a copy of the flash material with the model's own texture.</summary>
    public SkeletonAnimation? GetAnimator(string name) => GetVisual(animatorPools, name, "animation", WearFlash);

    private void WearFlash(GameObject copy)
    {
        var renderer = copy.GetComponentInChildren<Renderer>(true);
        if (renderer == null || meshFlashMat == null)
        {
            return;
        }
        var own = renderer.Material;
        var flash = new Material(meshFlashMat);
        if (own != null)
        {
            flash.MainTexture = own.MainTexture;
            Destroy(own);
        }
        renderer.SharedMaterial = flash;
    }

    // An idle visual of the model from its pool, else a new copy of the asset named after it.
    private static T? GetVisual<T>(Dictionary<string, List<T>> pools, string name, string what, Action<GameObject>? prepare = null)
        where T : Component
    {
        var pool = Pool(pools, name);
        if (Take(pool) is { } idle)
        {
            return idle;
        }
        if (Template(name) is not { } template)
        {
            return null;
        }
        var copy = Instantiate(template);
        var visual = copy.GetComponentInChildren<T>(true);
        if (visual == null)
        {
            Logger.LogError("Battle: monster model " + name + " has no " + what + ".");
            Destroy(copy);
            return null;
        }
        copy.Name = name;
        prepare?.Invoke(copy);
        return visual;
    }

    public void RecycleAnimator(SkeletonAnimation animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        Park(animatorPools, animator, Root(ref animatorRoot, "TDMonsterAnimators"));
    }

    private static void Park<T>(Dictionary<string, List<T>> pools, T visual, Transform root) where T : Component
    {
        visual.Transform.SetParent(root, false);
        var pool = Pool(pools, visual.GameObject.Name);
        if (!pool.Contains(visual))
        {
            pool.Add(visual);
        }
        visual.GameObject.SetActive(false);
    }

    /// <summary>Empties every pool and destroys the three roots with everything under them.</summary>
    public static void MapChanged()
    {
        var c = Instance;
        if (c == null)
        {
            return;
        }
        c.agentPool.Clear();
        c.playerPools.Clear();
        c.animatorPools.Clear();
        foreach (var root in new[] { c.agentRoot, c.playerRoot, c.animatorRoot })
        {
            if (IsAlive(root))
            {
                Destroy(root!.GameObject);
            }
        }
        c.agentRoot = c.playerRoot = c.animatorRoot = null;
    }

    private static List<T> Pool<T>(Dictionary<string, List<T>> pools, string name)
    {
        if (!pools.TryGetValue(name, out var pool))
        {
            pool = [];
            pools.Add(name, pool);
        }
        return pool;
    }

    private static T? Take<T>(List<T> pool) where T : Component
    {
        while (pool.Count > 0)
        {
            var p = pool[0];
            pool.RemoveAt(0);
            if (IsAlive(p))
            {
                return p;
            }
        }
        return null;
    }

    private static GameObject? Template(string name)
    {
        if (TerrainHooks.Asset(name, typeof(GameObject)) is GameObject go)
        {
            return go;
        }
        Logger.LogError("Battle: missing monster model " + name + ".");
        return null;
    }
}
