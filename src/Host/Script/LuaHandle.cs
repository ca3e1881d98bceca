namespace Host.Script;

/// <summary>
/// A registry reference to a Lua value (a function or a table) of one <see cref="LuaState"/>.
/// <see cref="Empty"/> stands for "no such value"; a handle whose state was closed is empty too.
/// Main thread only; a handle dropped without <see cref="Dispose"/> queues its release for the main thread.
/// </summary>
public sealed class LuaHandle : IDisposable
{
    /// <summary>The shared empty handle; disposing it does nothing.</summary>
    public static readonly LuaHandle Empty = new(null, 0);

    internal LuaHandle(LuaState? owner, int reference)
    {
        Owner = owner;
        Reference = reference;
    }

    ~LuaHandle() => ReleaseDeferred();

    internal LuaState? Owner { get; private set; }

    internal int Reference { get; private set; }

    /// <summary>True when the handle refers to nothing (a miss, released, or its state closed).</summary>
    public bool IsEmpty => Owner == null || Owner.IsDisposed;

    /// <summary>The registry reference number, or null when empty.</summary>
    public int? ReferenceNumber => IsEmpty ? null : Reference;

    /// <summary>Releases the reference (main thread). Safe to call twice.</summary>
    public void Dispose()
    {
        var owner = Owner;
        if (owner == null)
        {
            return;
        }
        Owner = null;
        owner.Release(Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Hands the reference to the state's release queue; for finalisers and other threads.</summary>
    internal void ReleaseDeferred()
    {
        var owner = Owner;
        if (owner == null)
        {
            return;
        }
        Owner = null;
        owner.ReleaseLater(Reference);
        Reference = 0;
    }
}
