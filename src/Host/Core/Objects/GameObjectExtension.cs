using System.Collections;
using Engine;
using Host.Core.Delegates;
using Host.Core.Logging;
using Host.Core.Routines;

namespace Host.Core.Objects;

/// <summary>Scene-object helpers: children, layers, component upkeep and self-removing routine hosts. Main thread only.</summary>
public static class GameObjectExtension
{
    /// <summary>The direct children's scene objects, in child order.</summary>
    public static List<GameObject> GetAllChildren(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        var children = new List<GameObject>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            children.Add(t.GetChild(i).GameObject);
        }
        return children;
    }

    /// <summary>Destroys every direct child (at the end of the frame).</summary>
    public static void RemoveAllChildren(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            EngineObject.Destroy(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Destroys the scene object of every <typeparamref name="T"/> on <paramref name="obj"/> and below (inactive
    /// ones too when <paramref name="includeInactive"/>), <paramref name="obj"/> itself included. Null does nothing.
    /// </summary>
    public static void RemoveChildrenWithComponent<T>(this GameObject? obj, bool includeInactive)
        where T : class
    {
        if (obj == null)
        {
            return;
        }
        foreach (var c in obj.GetComponentsInChildren<T>(includeInactive))
        {
            if (c is Component component)
            {
                EngineObject.Destroy(component.GameObject);
            }
        }
    }

    /// <summary>Sets the render layer by name; an unknown name is logged and leaves the layer unchanged.</summary>
    public static void SetLayer(this GameObject obj, string layerName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Logger.LogError("Unknown layer \"" + layerName + "\" for " + obj.Name);
            return;
        }
        obj.Layer = layer;
    }

    /// <summary>Sets <paramref name="layer"/> on the object and all its descendants.</summary>
    public static void SetLayerRecursively(this GameObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayerRecursively(t.GetChild(i).GameObject, layer);
        }
    }

    /// <summary>Sets <paramref name="layer"/> on the object and every descendant whose layer is <paramref name="fromLayer"/>.</summary>
    public static void SetLayerRecursively(this GameObject obj, int layer, int fromLayer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Layer == fromLayer)
        {
            obj.Layer = layer;
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayerRecursively(t.GetChild(i).GameObject, layer, fromLayer);
        }
    }

    /// <summary>
    /// Runs <paramref name="routine"/> on a new <see cref="CoroutineBehaviour"/> of its own on the object; the host
    /// removes itself when the routine ends. On an inactive or destroyed object nothing starts (logged).
    /// </summary>
    public static void StartCoroutineExt(this GameObject obj, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (CanHost(obj))
        {
            obj.AddComponent<CoroutineBehaviour>().Run(routine);
        }
    }

    /// <summary>As <see cref="StartCoroutineExt(GameObject, IEnumerator)"/>, with the routine made by <paramref name="factory"/>.</summary>
    public static void StartCoroutineExt(this GameObject obj, EnumeratorDelegate factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (CanHost(obj))
        {
            obj.AddComponent<CoroutineBehaviour>().Run(factory);
        }
    }

    /// <summary>The object's <typeparamref name="T"/>, added first when it has none.</summary>
    public static T EnsureComponent<T>(this GameObject obj)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    private static bool CanHost(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!EngineObject.IsAlive(obj) || !obj.ActiveInHierarchy)
        {
            Logger.LogError("StartCoroutineExt: " + obj.Name + " is inactive or destroyed");
            return false;
        }
        return true;
    }
}
