/*
 * Holds the list of root objects, from which scene unloading and the lookups by name and tag
 * start. LoadScene destroys the non-persistent roots, sets the name, lets the caller build the new
 * objects and then raises SceneLoaded. The lookups walk depth-first in root order and skip
 * inactive objects with everything below them. DestroyAll is the full reset, which spares no root
 * and also forgets the name and the event's subscribers.
 */
namespace Engine;

/// <summary>
/// The root objects of the running game and the active scene's name. Roots marked with
/// <see cref="EngineObject.DontDestroyOnLoad"/> survive <see cref="UnloadScene"/>. Main thread only.
/// </summary>
public static class SceneManager
{
    /// <summary>
    /// Order matters: it is the index that RootIndex reports and decides which of several matches
    /// Find returns.
    /// </summary>
    private static readonly List<GameObject> roots = [];

    /// <summary>Name of the scene loaded last ("" before any).</summary>
    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene is made active, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>
    /// A live view, not a snapshot: adding or removing a root while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public static IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Destroys every root object that is not persistent, now.</summary>
    public static void UnloadScene()
    {
        // Goes backwards and checks the bound again, since destroying one root can take others out
        // of the list. If i is 3 and only two roots remain, the step is skipped instead of
        // throwing.
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count && !roots[i].Persistent)
            {
                EngineObject.DestroyImmediate(roots[i]);
            }
        }
    }

    /// <summary>Replaces the scene: unloads the old one, runs <paramref name="build"/> to create the new objects, then reports it loaded.</summary>
    public static void LoadScene(string name, Action build)
    {
        UnloadScene();
        // Set before build runs, so code in build already sees the new name. If build throws, the
        // name stays changed and SceneLoaded is not raised.
        ActiveSceneName = name;
        build();
        SceneLoaded?.Invoke(name);
    }

    /// <summary>True when <paramref name="go"/>'s tree survives scene loads.</summary>
    public static bool IsPersistent(GameObject go) => go.Transform.Root.GameObject.Persistent;

    internal static void AddRoot(GameObject go) => roots.Add(go);

    internal static void RemoveRoot(GameObject go) => roots.Remove(go);

    internal static int RootIndex(GameObject go) => roots.IndexOf(go);

    internal static void SetRootIndex(GameObject go, int index)
    {
        // The index counts positions after the removal. With roots A, B, C, moving A to 5 clamps
        // to 2 and gives B, C, A. An object that is not a root is left alone.
        if (roots.Remove(go))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
    }

    internal static void DestroyAll()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count)
            {
                EngineObject.DestroyImmediate(roots[i]);
            }
        }
        // Drops whatever is still listed, such as roots added while others were being destroyed.
        roots.Clear();
        ActiveSceneName = string.Empty;
        SceneLoaded = null;
    }

    /// <summary>
    /// Returns the first active match or null. A name containing a slash is treated as a path, any
    /// other as a plain object name.
    /// </summary>
    internal static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // A leading slash ties the path to the roots. "/A/B/C" splits into first "A" and rest
            // "B/C"; "/A" leaves rest empty and means the root itself.
            var anchored = name.StartsWith('/');
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var r in roots)
            {
                if (r.ActiveInHierarchy && string.Equals(r.Name, first, StringComparison.Ordinal))
                {
                    var t = rest.Length == 0 ? r.Transform : r.Transform.Find(rest);
                    if (t != null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }
            if (anchored)
            {
                return null;
            }
            // Without a leading slash the path may start at any depth, but only after no root
            // matched its first part.
            foreach (var r in roots)
            {
                var hit = FindPathBelow(r.Transform, path);
                if (hit != null)
                {
                    return hit;
                }
            }
            return null;
        }
        foreach (var r in roots)
        {
            var hit = FindBelow(r, name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    internal static GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots)
        {
            CollectTag(r, tag, list);
        }
        return [.. list];
    }

    /// <summary>
    /// Tests an object before its children, and finishes one child's subtree before the next
    /// sibling, so a deep match under the first child beats a shallow one under the second.
    /// </summary>
    private static GameObject? FindBelow(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (string.Equals(go.Name, name, StringComparison.Ordinal))
        {
            return go;
        }
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var hit = FindBelow(go.Transform.GetChild(i).GameObject, name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    private static GameObject? FindPathBelow(Transform t, string path)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return null;
        }
        // The path is resolved relative to t. An inactive result does not end the search, which
        // goes on from each child in turn.
        var direct = t.Find(path);
        if (direct != null && direct.GameObject.ActiveInHierarchy)
        {
            return direct.GameObject;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = FindPathBelow(t.GetChild(i), path);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds a parent before its children, so the result follows hierarchy order.
    /// </summary>
    private static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (go.CompareTag(tag))
        {
            list.Add(go);
        }
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            CollectTag(go.Transform.GetChild(i).GameObject, tag, list);
        }
    }
}
