namespace Engine.Physics;

/// <summary>
/// A shape rays can hit (for touch picking). Only colliders on active objects and enabled take part.
/// Main thread only.
/// </summary>
public abstract class Collider : Component
{
    [NonSerialized]
    internal int RegistryIndex = -1;

    /// <summary>Disabled colliders are skipped by rays.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Kept for content; rays hit triggers too unless the caller filters them.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/>; a ray starting inside misses.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    internal bool Participates => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached()
    {
        base.OnAttached();
        Physics.Register(this);
    }

    internal override void OnDetaching()
    {
        Physics.Unregister(this);
        base.OnDetaching();
    }
}
