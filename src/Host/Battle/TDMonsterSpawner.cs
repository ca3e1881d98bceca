using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Host.Core.Logging;
using Host.Render.Animation;

namespace Host.Battle;

/// <summary>
/// Places pooled move agents at a random point of a numbered entry area and points them at the
/// exit. Set up by the map load; spawning is the scripts'. Main thread only.
/// </summary>
public static class TDMonsterSpawner
{
    /// <summary>How far from the drawn point a spawn looks for the navigation surface.</summary>
    public const float SampleDistance = 20f;

    private static readonly List<TDMapArea> spawnAreas = [];
    private static readonly List<TDMonsterMoveAgent> liveAgents = [];
    private static readonly List<int> agentTypes = [];
    private static Vector3 endPosition;

    /// <summary>Agents handed out and not recycled (tests).</summary>
    internal static IReadOnlyList<TDMonsterMoveAgent> LiveAgents => liveAgents;

    internal static Vector3 EndPosition => endPosition;

    /// <summary>Recycles the live agents, then takes the start areas in order, the end position and the agent type per monster type.</summary>
    public static void Init(IReadOnlyList<TDMapArea> areas, float endX, float endY, float endZ, IReadOnlyList<int> types)
    {
        ArgumentNullException.ThrowIfNull(areas);
        ArgumentNullException.ThrowIfNull(types);
        ResetState();
        spawnAreas.AddRange(areas);
        endPosition = new Vector3(endX, endY, endZ);
        agentTypes.AddRange(types);
    }

    /// <summary>Recycles every live agent that still exists and forgets the areas, agents and types.</summary>
    internal static void ResetState()
    {
        var cache = TDCacheManager.Instance;
        foreach (var a in liveAgents)
        {
            if (EngineObject.IsAlive(a) && cache != null)
            {
                RecycleVisuals(a, cache);
                cache.RecycleMoveAgent(a);
            }
        }
        spawnAreas.Clear();
        liveAgents.Clear();
        agentTypes.Clear();
        endPosition = Vector3.zero;
    }

    /// <summary>
    /// A standing agent at a random point of born place <paramref name="bornPlace"/> (1, 2, …), sent to the
    /// exit once the script calls StartMove. Null (logged) without spawn areas, for a monster type without
    /// an agent type, or for a born place below 1; a born place past the last area uses the first.
    /// </summary>
    public static TDMonsterMoveAgent? Spawn(float moveSpeed, float rotateSpeed, float radius, int monsterType, int bornPlace)
    {
        if (spawnAreas.Count == 0)
        {
            Logger.LogError("Battle: no spawn areas; the map has no entry.");
            return null;
        }
        if (monsterType < 1 || monsterType > agentTypes.Count)
        {
            Logger.LogError("Battle: no monster type " + monsterType.ToString(CultureInfo.InvariantCulture) + ".");
            return null;
        }
        if (bornPlace < 1)
        {
            Logger.LogError("Battle: no born place " + bornPlace.ToString(CultureInfo.InvariantCulture) + ".");
            return null;
        }
        int areaIndex = bornPlace - 1;
        if (areaIndex >= spawnAreas.Count)
        {
            Logger.LogFormat("{0} born place not exist, change it to {1}.", bornPlace, 0);
            areaIndex = 0;
        }
        var area = spawnAreas[areaIndex];
        if (!EngineObject.IsAlive(area))
        {
            Logger.LogError("Battle: the area of born place " + bornPlace.ToString(CultureInfo.InvariantCulture) + " is gone.");
            return null;
        }
        var agent = TDCacheManager.Instance?.GetMoveAgent();
        if (agent == null)
        {
            Logger.LogError("Battle: no move agent to spawn.");
            return null;
        }
        int agentType = agentTypes[monsterType - 1];
        var point = area.RandomPos;
        var filter = new NavMeshQueryFilter { agentTypeID = agentType, areaMask = NavMesh.AllAreas };
        if (NavMesh.SamplePosition(point, out var hit, SampleDistance, filter))
        {
            point = hit.position;
        }
        agent.Transform.Position = point;
        var nav = agent._agent ??= agent.GetComponent<NavMeshAgent>() ?? agent.GameObject.AddComponent<NavMeshAgent>();
        nav.agentTypeID = agentType;
        nav.Warp(point);
        agent.MoveSpeed = moveSpeed;
        agent.RotateSpeed = rotateSpeed;
        agent.Radius = radius;
        agent.Priority = 99 - monsterType;
        // Standing until the script starts it, also a new agent whose navigation agent has its own speeds.
        agent.Moving = false;
        agent.ResetDistances();
        agent.GameObject.SetActive(true);
        agent.Destination = endPosition;
        liveAgents.Add(agent);
        return agent;
    }

    /// <summary>A frame player of model <paramref name="name"/> from the cache, attached to <paramref name="parent"/>.</summary>
    public static MeshFramePlayer? AddPlayer(Transform parent, string name, float scale)
    {
        var p = TDCacheManager.Instance?.GetFramePlayer(name);
        if (p != null)
        {
            Attach(p.Transform, parent, scale);
        }
        return p;
    }

    /// <summary>An animated model <paramref name="name"/> from the cache, attached to <paramref name="parent"/>.</summary>
    public static SkeletonAnimation? AddAnimator(Transform parent, string name, float scale)
    {
        var a = TDCacheManager.Instance?.GetAnimator(name);
        if (a != null)
        {
            Attach(a.Transform, parent, scale);
        }
        return a;
    }

    private static void Attach(Transform visual, Transform parent, float scale)
    {
        visual.GameObject.SetActive(true);
        visual.SetParent(parent, false);
        visual.LocalRotation = Quaternion.identity;
        visual.LocalPosition = Vector3.zero;
        visual.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>Returns the agent's visuals and the agent to the cache.</summary>
    public static void RecycleAgent(TDMonsterMoveAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        var cache = TDCacheManager.Instance;
        if (cache != null)
        {
            RecycleVisuals(agent, cache);
            cache.RecycleMoveAgent(agent);
        }
        liveAgents.Remove(agent);
    }

    private static void RecycleVisuals(TDMonsterMoveAgent agent, TDCacheManager cache)
    {
        var player = agent.GetComponentInChildren<MeshFramePlayer>();
        if (player != null && player.GameObject != agent.GameObject)
        {
            cache.RecycleFramePlayer(player);
        }
        var animator = agent.GetComponentInChildren<SkeletonAnimation>();
        if (animator != null && animator.GameObject != agent.GameObject)
        {
            cache.RecycleAnimator(animator);
        }
    }

    /// <summary>Three numbers per spawn area: its born place number, x and z.</summary>
    public static float[] StartPosesForLua
    {
        get
        {
            var result = new float[spawnAreas.Count * 3];
            for (int i = 0; i < spawnAreas.Count; i++)
            {
                var p = EngineObject.IsAlive(spawnAreas[i]) ? spawnAreas[i].Transform.Position : Vector3.zero;
                result[i * 3] = i + 1;
                result[i * 3 + 1] = p.x;
                result[i * 3 + 2] = p.z;
            }
            return result;
        }
    }
}
