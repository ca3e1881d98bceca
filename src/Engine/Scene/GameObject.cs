using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a tag, a transform with ordered children, and
/// components. New objects are roots of the active scene. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageMethods = new();
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an active root object with a transform.</summary>
    public GameObject(string name = "New Game Object")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        ActiveInHierarchy = true;
        SceneManager.AddRoot(this);
    }

    /// <summary>Creates an active root object with a transform and the given components.</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Root objects marked to survive scene loads.</summary>
    internal bool Persistent { get; set; }

    /// <summary>The components in order; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; behaviours below get OnEnable / OnDisable.</summary>
    public void SetActive(bool value)
    {
        MainThread.AssertMain("SetActive");
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // Before the component is made: its constructor would assert too, wrapped by new T().
        MainThread.AssertMain("AddComponent");
        return (T)AddComponentInstance(new T());
    }

    public Component AddComponent(Type type)
    {
        MainThread.AssertMain("AddComponent");
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        return AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>The existing component of that type, or a new one.</summary>
    public T EnsureComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    private Component AddComponentInstance(Component c)
    {
        MainThread.AssertMain("AddComponent");
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }
        if (c is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First component of that type on this object or below (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> (with no parameter, or with one taking
    /// <paramref name="arg"/>) on every behaviour of this object. Logs a warning when none has it.
    /// </summary>
    public void SendMessage(string method, object? arg = null)
    {
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour || c.IsDestroyed)
            {
                continue;
            }
            var m = messageMethods.GetOrAdd((c.GetType(), method), static k => FindMessageMethod(k.Item1, k.Item2));
            if (m == null)
            {
                continue;
            }
            received = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [arg]);
            }
            catch (TargetInvocationException ex)
            {
                LogSink.Write(LogLevel.Error, $"{c.GetType().Name}.{method} on '{Name}' failed: {ex.InnerException}");
            }
            catch (ArgumentException ex)
            {
                LogSink.Write(LogLevel.Error, $"{c.GetType().Name}.{method} on '{Name}' got a wrong argument: {ex.Message}");
            }
        }
        if (!received)
        {
            LogSink.Write(LogLevel.Warning, $"SendMessage {method} has no receiver on '{Name}'.");
        }
    }

    /// <summary>The first active object with that name, or a path "root/child" ("/" first anchors at a root).</summary>
    public static GameObject? Find(string name) => SceneManager.Find(name);

    /// <summary>All active objects with that tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindWithTag(tag);

    public static GameObject? FindWithTag(string tag)
    {
        var all = SceneManager.FindWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    internal void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed)
            {
                components[i].OnHierarchyActiveChanged(now);
            }
            if (IsDestroyed || ActiveInHierarchy != now)
            {
                return; // a callback changed things under us
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.UpdateActiveInHierarchy();
        }
    }

    /// <summary>Sets activeSelf with no callbacks (for objects being built inactive).</summary>
    internal void SetActiveSilently(bool value)
    {
        activeSelf = value;
        var parent = Transform.Parent;
        ActiveInHierarchy = activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
    }

    internal void RemoveComponent(Component c)
    {
        c.OnDetaching();
        components.Remove(c);
        c.FinishDestroy();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Disable the whole tree first, as a deactivation would, then destroy bottom-up.
        if (ActiveInHierarchy)
        {
            activeSelf = false;
            UpdateActiveInHierarchy();
        }
        DestroyTree();
        Transform.DetachFromParent();
        SceneManager.RemoveRoot(this);
    }

    private void DestroyTree()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).GameObject.DestroyTree();
        }
        for (var i = components.Count - 1; i >= 1; i--)
        {
            var c = components[i];
            if (!c.IsDestroyed)
            {
                c.OnDetaching();
                c.FinishDestroy();
            }
        }
        IsDestroyed = true;
        Transform.FinishDestroy();
    }

    private static MethodInfo? FindMessageMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1)
                {
                    return m;
                }
            }
        }
        return null;
    }
}
