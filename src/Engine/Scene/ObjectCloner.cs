/*
 * Copies an object tree in two passes. CopyObject first builds the objects and components,
 * recording each original and its copy in a map; CopyFields then fills the components, using that
 * finished map to redirect references. CloneTree runs both passes, keeps the new root inactive
 * meanwhile and activates it last. Asking for a component copies its whole object, and assets copy
 * themselves through CloneAsset. CopyValue decides per field value whether to redirect, copy or
 * share it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees: every object with its components and their fields. References to
/// objects and components inside the copied tree are pointed at their copies; arrays and lists are
/// copied; plain objects of classes marked <see cref="SerializableAttribute"/> (handler lists,
/// records) are copied by value with their fields remapped the same way. Fields marked
/// <see cref="NonSerializedAttribute"/> are not copied.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by concrete type and kept for the life of the process, so later copies of a type skip
    /// the reflection walk.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        }
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays);
            case Component c:
                {
                    // The counterpart is found by position in the component list, which relies on
                    // CopyObject adding components in source order.
                    var index = IndexOf(c);
                    var copy = CloneTree(c.GameObject, parent, worldPositionStays);
                    return (T)(EngineObject)copy.Components[index];
                }
            case ICloneableAsset a:
                return (T)a.CloneAsset();
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be copied.", nameof(original));
        }
    }

    private static int IndexOf(Component c)
    {
        var list = c.GameObject.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return i;
            }
        }
        throw new InvalidOperationException("Component not found on its object.");
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays)
    {
        // The map must be complete before any field is copied: a component on the parent may refer
        // to one on a child that is created later. Keys compare by identity, so no Equals override
        // can merge two objects.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyObject(source, map, pairs, source.Name + "(Clone)");
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }
        // Built inactive; activating now runs Awake / OnEnable with the copied fields in place.
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static GameObject CopyObject(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, string name)
    {
        var copy = new GameObject(name);
        // Must come before AddComponent, so that the new components do not wake while their fields
        // still hold defaults.
        copy.SetActiveSilently(false);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        foreach (var c in source.Components)
        {
            // A new GameObject already has its Transform, which is mapped and filled above; adding
            // another here would break that pairing.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var cc = copy.AddComponent(c.GetType());
            // Enabled is carried over by hand because Fields stops its walk at Behaviour.
            if (c is Behaviour b && cc is Behaviour bc)
            {
                bc.Enabled = b.Enabled;
            }
            map[c] = cc;
            pairs.Add((c, cc));
        }
        for (var i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).GameObject;
            var childCopy = CopyObject(child, map, pairs, child.Name);
            // False keeps the local position, rotation and scale that were just copied. The child
            // then gets its own active flag back silently; it stays inactive in the hierarchy
            // until CloneTree activates the root.
            childCopy.Transform.SetParent(copy.Transform, false);
            childCopy.SetActiveSilently(child.ActiveSelf);
        }
        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(from.GetType()))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    /// <summary>
    /// The attribute must sit on the class itself, not on a base, and a constructor without
    /// parameters, public or not, must exist. A class failing this test is not copied by CopyPlain.
    /// </summary>
    private static bool IsPlainSerializable(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false) && !t.IsArray &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    /// <summary>
    /// Runs the constructor, then overwrites the fields. Plain copies are not entered in the map,
    /// so an object held by two fields becomes two separate copies, and plain objects must not form
    /// a reference cycle.
    /// </summary>
    private static object CopyPlain(object value, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
        CopyFields(value, copy, map);
        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            // An engine object outside the copied tree, such as a shared material, is not in the
            // map and stays shared with the original.
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case var plain when IsPlainSerializable(plain.GetType()):
                return CopyPlain(plain, map);
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    // Clone is shallow: elements of a value type are done at this point, while
                    // reference elements still point at the originals and go through Remap.
                    if (!arr.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(Remap(copy.GetValue(i), map), i);
                        }
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, map));
                    }
                    return copy;
                }
            // Strings, numbers, delegates and unmarked classes end here. Delegates and unmarked
            // classes are shared, so a copied delegate field still calls its original target.
            default:
                return value;
        }
    }

    /// <summary>
    /// The rule for elements is narrower than CopyValue: an array nested in an array is not copied
    /// but shared by both.
    /// </summary>
    private static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map) => v switch
    {
        EngineObject eo => map.TryGetValue(eo, out var m) ? m : eo,
        not null when IsPlainSerializable(v.GetType()) => CopyPlain(v, map),
        _ => v,
    };

    private static FieldInfo[] Fields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the base classes one level at a time, because GetFields on a derived type
        // leaves out private fields of its bases. Stopping at the engine base types keeps their
        // own state, such as the owning object, from being overwritten in the copy.
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the copy's own constructor put there.
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly)
                {
                    list.Add(f);
                }
            }
        }
        return [.. list];
    });
}
