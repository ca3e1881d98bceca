using System.Collections;
using Engine;

namespace Host.Terrain;

/// <summary>
/// Trims registered pools back to a capacity every few seconds: at most one step of entries from the
/// end of each list (the entries parked longest, since the pools take and return at the front). One
/// instance on its own scene object "ListRecycler", made at the first registration. Main thread only.
/// </summary>
public sealed class ListRecycler : Behaviour
{
    /// <summary>Name of the recycler's scene object.</summary>
    public const string ObjectName = "ListRecycler";

    private static ListRecycler? instance;

    private readonly List<IList?> lists = new(2);
    private readonly List<int> capacities = new(2);
    private readonly List<int> steps = new(2);
    private readonly int _recycleFrequency = TerrainUtils.RecycleFrequency;
    private Coroutine? routine;

    /// <summary>Lists registered so far.</summary>
    public int Count => lists.Count;

    /// <summary>Capacity and step of registration <paramref name="index"/>.</summary>
    public (int Capacity, int Step) Registration(int index) => (capacities[index], steps[index]);

    /// <summary>The recycler, made on first use.</summary>
    public static ListRecycler Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                instance = go.AddComponent<ListRecycler>();
            }
            return instance!;
        }
    }

    /// <summary>
    /// Registers <paramref name="list"/> to be trimmed to <paramref name="capacity"/> (times
    /// <see cref="TerrainUtils.RecycleCapacityFactor"/>, at least 0) by <paramref name="step"/> entries
    /// per trim (negative: a tenth of the capacity; at least 1). A null list is ignored.
    /// </summary>
    public static void AddRecyclee(IList? list, int capacity, int step)
    {
        if (list == null)
        {
            return;
        }
        var r = Instance;
        // A factor below zero (scripts set it) gives no room, not a capacity the trim counts past the list's start with.
        int cap = (int)Math.Max(0f, Math.Max(0, capacity) * TerrainUtils.RecycleCapacityFactor);
        if (step < 0)
        {
            step = cap / 10;
        }
        if (step < 1)
        {
            step = 1;
        }
        r.lists.Add(list);
        r.capacities.Add(cap);
        r.steps.Add(step);
    }

    /// <summary>One trim of every registered list. A trimmed entry that is an engine object is destroyed with its scene object.</summary>
    public void Trim()
    {
        for (int i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            if (list == null || list.Count == 0)
            {
                continue;
            }
            int excess = list.Count - capacities[i];
            for (int n = Math.Min(steps[i], excess); n > 0; n--)
            {
                int last = list.Count - 1;
                var entry = list[last];
                list.RemoveAt(last);
                switch (entry)
                {
                    // A parked component goes with its object; destroying only the component would leak the object.
                    case Component c:
                        Destroy(c.GameObject);
                        break;
                    case EngineObject o:
                        Destroy(o);
                        break;
                }
            }
        }
    }

    protected override void OnEnable() => routine = StartCoroutine(Run());

    protected override void OnDisable()
    {
        if (routine != null)
        {
            StopCoroutine(routine);
            routine = null;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private IEnumerator Run()
    {
        yield return null;
        var wait = new WaitForSeconds(_recycleFrequency);
        while (true)
        {
            yield return wait;
            Trim();
        }
    }
}
