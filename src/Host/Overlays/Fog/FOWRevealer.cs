using Engine;
using Host.Core.Pools;

namespace Host.Overlays.Fog;

/// <summary>A pooled revealer: a position and a radius, valid while it reveals.</summary>
public class FOWRevealer : PooledClassObject, IFOWRevealer
{
    // Written on the main thread, read by the fog worker: a stale value for one update is acceptable.
    protected volatile bool valid;
    protected Vector3 position;
    protected float radius;

    public override void OnRelease() => valid = false;

    public override void OnInit()
    {
        position = Vector3.zero;
        valid = false;
        radius = 0f;
    }

    public virtual bool IsValid() => valid;

    public virtual Vector3 GetPosition() => position;

    public virtual float GetRadius() => radius;

    public virtual void Update(int step)
    {
    }
}

/// <summary>A revealer that follows a scene object until it is destroyed.</summary>
public sealed class FOWGameObjectRevealer : FOWRevealer
{
    private GameObject? target;

    public static FOWGameObjectRevealer Get() => ClassObjPool<FOWGameObjectRevealer>.Get();

    public void InitInfo(GameObject? target, int radius)
    {
        this.target = target;
        this.radius = radius;
        Update(0);
    }

    public override void OnRelease()
    {
        base.OnRelease();
        target = null;
    }

    public override void Update(int step)
    {
        if (!EngineObject.IsAlive(target))
        {
            valid = false;
            return;
        }
        position = target!.Transform.Position;
        valid = true;
    }
}

/// <summary>A revealer at a fixed point for a time counted down by the manager's steps.</summary>
public sealed class FOWPositionRevealer : FOWRevealer
{
    private int remainingTime;

    public static FOWPositionRevealer Get() => ClassObjPool<FOWPositionRevealer>.Get();

    /// <summary>Time left, in the units of the steps.</summary>
    public int RemainingTime => remainingTime;

    public override void OnInit()
    {
        base.OnInit();
        remainingTime = 0;
    }

    public void InitInfo(Vector3 point, float radius, int time)
    {
        position = point;
        this.radius = radius;
        remainingTime = time;
    }

    public override void Update(int step)
    {
        remainingTime -= step;
        valid = remainingTime > 0;
    }
}
