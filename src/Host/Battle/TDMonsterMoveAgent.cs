using Engine;
using Engine.Navigation;
using Host.Overlays;

namespace Host.Battle;

/// <summary>
/// A monster's walker: wraps the navigation agent, starts and stops it, and measures how far it has
/// walked and still has to walk for the scripts. Ticks on the map ticker's force updates while
/// enabled, each tick adding the time since the previous one. Script-facing; main thread only.
/// </summary>
public sealed class TDMonsterMoveAgent : Behaviour
{
    /// <summary>What <see cref="LeftDistance"/> reads before the first tick.</summary>
    public const float InitialLeftDistance = 1000f;

    /// <summary>What <see cref="LeftDistance"/> reads while the path is pending, partial or invalid.</summary>
    public const float UnknownLeftDistance = 10000f;

    public NavMeshAgent? _agent;
    public float _leftDistance = InitialLeftDistance;
    public float _movedDistance;

    [NonSerialized]
    private bool moving;
    [NonSerialized]
    private float moveSpeed;
    [NonSerialized]
    private float rotateSpeed;
    [NonSerialized]
    private Vector3 destination;
    [NonSerialized]
    private double lastTick = -1d;
    [NonSerialized]
    private UpdateDelegate? tick;
    [NonSerialized]
    private Vector3[] corners = new Vector3[16];

    public float X { get; private set; }

    public float Y { get; private set; }

    public float Z { get; private set; }

    public float LeftDistance => _leftDistance;

    public float MovedDistance => _movedDistance;

    /// <summary>The navigation agent (added by the spawner when missing).</summary>
    public NavMeshAgent? Agent => _agent;

    public bool Moving
    {
        get => moving;
        set
        {
            moving = value;
            if (_agent != null)
            {
                _agent.speed = value ? moveSpeed : 0f;
                _agent.angularSpeed = value ? rotateSpeed : 0f;
            }
        }
    }

    public float MoveSpeed
    {
        get => moveSpeed;
        set
        {
            if (Mathf.Approximately(value, moveSpeed))
            {
                return;
            }
            moveSpeed = value;
            if (moving && _agent != null)
            {
                _agent.speed = value;
            }
        }
    }

    public float RotateSpeed
    {
        get => rotateSpeed;
        set
        {
            if (Mathf.Approximately(value, rotateSpeed))
            {
                return;
            }
            rotateSpeed = value;
            if (moving && _agent != null)
            {
                _agent.angularSpeed = value;
            }
        }
    }

    public float Radius
    {
        set
        {
            if (_agent != null)
            {
                _agent.radius = value;
            }
        }
    }

    public int Priority
    {
        set
        {
            if (_agent != null)
            {
                _agent.avoidancePriority = value;
            }
        }
    }

    /// <summary>Where <see cref="StartMove"/> sends the agent.</summary>
    internal Vector3 Destination
    {
        get => destination;
        set => destination = value;
    }

    /// <summary>Sends the agent to its destination and starts walking.</summary>
    public void StartMove()
    {
        _agent?.SetDestination(destination);
        Moving = true;
    }

    public bool IsInTransRange(Transform transform, float range)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return (transform.Position - Transform.Position).sqrMagnitude < range * range;
    }

    /// <summary>Stops and forgets the path; the speeds become 0 without reaching the agent.</summary>
    public void Clear()
    {
        Moving = false;
        _agent?.ResetPath();
        moveSpeed = 0f;
        rotateSpeed = 0f;
    }

    /// <summary>A fresh walk: nothing walked yet, nothing known of the way.</summary>
    internal void ResetDistances()
    {
        _movedDistance = 0f;
        _leftDistance = InitialLeftDistance;
    }

    protected override void OnEnable()
    {
        lastTick = Time.timeAsDouble;
        tick ??= Tick;
        UpdateManager.Instance.RegistForceUpdate(tick);
    }

    protected override void OnDisable()
    {
        if (tick != null && UpdateManager.Existing is { } ticker)
        {
            ticker.UnRegistForceUpdate(tick);
        }
    }

    /// <summary>One step of the measures, over the time since the last tick.</summary>
    internal void Tick()
    {
        double now = Time.timeAsDouble;
        float dt = (float)(now - lastTick);
        lastTick = now;
        _movedDistance += moveSpeed * dt;
        var p = Transform.Position;
        X = p.x;
        Y = p.y;
        Z = p.z;
        var a = _agent;
        if (a == null || a.pathPending || a.pathStatus != NavMeshPathStatus.PathComplete)
        {
            _leftDistance = UnknownLeftDistance;
            return;
        }
        int n = a.path.GetCornersNonAlloc(corners);
        while (n == corners.Length && a.path.corners.Length > corners.Length)
        {
            corners = new Vector3[corners.Length * 2];
            n = a.path.GetCornersNonAlloc(corners);
        }
        if (n < 2)
        {
            _leftDistance = a.remainingDistance;
            return;
        }
        float sum = 0f;
        for (int i = 1; i < n; i++)
        {
            sum += Vector3.Distance(corners[i - 1], corners[i]);
        }
        _leftDistance = sum;
    }
}
