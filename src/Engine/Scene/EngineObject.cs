using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// Base of every engine object (scene objects, components, assets): a name, an instance id and
/// a destroyed state that scripts and host code test with <see cref="IsAlive"/>. Main thread only.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private readonly int instanceId = Interlocked.Increment(ref nextId);

    protected EngineObject()
    {
        MainThread.AssertMain("Creating an engine object");
    }

    /// <summary>The object's name.</summary>
    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object is destroyed (immediately or at the end of the frame of a <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a <see cref="Destroy"/> call until the object is destroyed.</summary>
    internal bool DestroyPending { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (a scene object with its whole subtree; a component alone).</summary>
    public static void Destroy(EngineObject? obj)
    {
        MainThread.AssertMain("Destroy");
        if (obj is null || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }
        if (obj is Transform)
        {
            LogSink.Write(LogLevel.Error, "Destroying a transform is not allowed; destroy its game object instead.");
            return;
        }
        obj.DestroyPending = true;
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        MainThread.AssertMain("DestroyImmediate");
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (obj is Transform)
        {
            LogSink.Write(LogLevel.Error, "Destroying a transform is not allowed; destroy its game object instead.");
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>Keeps the root of <paramref name="obj"/>'s tree across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go != null && !go.IsDestroyed)
        {
            go.Transform.Root.GameObject.Persistent = true;
        }
    }

    /// <summary>Deep copy of a scene object (or of a component's object, returning the copied component).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Deep copy placed at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = ObjectCloner.Instantiate(original, parent, false);
        var t = copy switch
        {
            GameObject g => g.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (t != null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return copy;
    }

    /// <summary>Performs destruction: lifecycle calls, unlinking, marking destroyed.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
