namespace Engine.Navigation;

/// <summary>
/// Walks its object over the navigation surfaces of its agent type. A destination is answered a frame later
/// (<see cref="pathPending"/> until then); the agent then moves at up to <see cref="speed"/> units/s along the
/// path's corners, gaining speed at <see cref="acceleration"/>, and turns its object towards where it goes at
/// <see cref="angularSpeed"/> degrees/s. It steps aside from agents ahead of it unless their
/// <see cref="avoidancePriority"/> number is higher than its own. Moved by the engine loop once per frame,
/// after Update. Main thread only.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavMeshPath walked = new();
    private NavGrid? surface;
    private bool pending;
    private int requestFrame;
    private Vector3 target;
    private bool hasDestination;
    private bool walking;
    private bool offLine;
    private float currentSpeed;
    private Vector3 lastPosition;
    private int priority = 50;
    private NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;

    /// <summary>The agent type whose surfaces this agent walks on.</summary>
    public int agentTypeID { get; set; }

    /// <summary>Top speed in units per second.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed { get; set; } = 120f;

    /// <summary>Gain of speed in units per second²; 0 or less reaches <see cref="speed"/> at once.</summary>
    public float acceleration { get; set; } = 8f;

    /// <summary>The agent's radius, for avoidance.</summary>
    public float radius { get; set; } = 0.5f;

    /// <summary>0-99 (clamped); a lower number has more weight: agents with higher numbers step aside for it.</summary>
    public int avoidancePriority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 99);
    }

    /// <summary>Areas the agent may walk on.</summary>
    public int areaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool isStopped { get; set; }

    /// <summary>The destination last asked for; the agent's position when none was. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => hasDestination ? target : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>True from a destination request until the frame after it, when its path is computed.</summary>
    public bool pathPending => pending;

    /// <summary>The status of the current path; PathInvalid while the agent has none.</summary>
    public NavMeshPathStatus pathStatus => hasPath ? walked.status : status;

    /// <summary>True while the agent holds a path (complete or partial), also after it arrived, until <see cref="ResetPath"/>.</summary>
    public bool hasPath { get; private set; }

    /// <summary>The agent's path: its position first, then the corners still ahead. The object is the agent's own and follows it.</summary>
    public NavMeshPath path
    {
        get
        {
            RefreshFirstCorner();
            return walked;
        }
    }

    /// <summary>Distance along the remaining corners; infinite while a path is pending or when there is none.</summary>
    public float remainingDistance
    {
        get
        {
            if (pending || !hasPath)
            {
                return float.PositiveInfinity;
            }
            RefreshFirstCorner();
            return walked.Length;
        }
    }

    /// <summary>The velocity of the last frame's step, in units per second.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>True when the agent stands on a surface of its agent type.</summary>
    public bool isOnNavMesh => NavMesh.SurfaceUnder(Transform.Position, agentTypeID, areaMask) != null;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, answered in the next frame; until then the agent goes on along
    /// its old path. False (and nothing asked) when the agent is disabled or stands on no surface of its type.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        MainThread.AssertMain("NavMeshAgent.SetDestination");
        if (!IsActiveAndEnabled || !NavMeshContent.Finite(target) || NavMesh.SurfaceUnder(Transform.Position, agentTypeID, areaMask) == null)
        {
            return false;
        }
        this.target = target;
        hasDestination = true;
        pending = true;
        requestFrame = Time.frameCount;
        return true;
    }

    /// <summary>Drops the path and any pending request; the agent stands.</summary>
    public void ResetPath()
    {
        pending = false;
        hasPath = false;
        walked.ClearCorners();
        status = NavMeshPathStatus.PathInvalid;
        currentSpeed = 0f;
        velocity = Vector3.zero;
    }

    /// <summary>Moves the agent to <paramref name="position"/> (onto the surface's plane) and drops its path; false when no surface of its type is there.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = NavMesh.SurfaceUnder(position, agentTypeID, areaMask);
        if (grid == null)
        {
            return false;
        }
        grid.CellUnder(position, areaMask, out var onSurface);
        ResetPath();
        surface = grid;
        Transform.Position = onSurface;
        lastPosition = onSurface;
        return true;
    }

    protected override void OnEnable() => NavMesh.AddAgent(this);

    protected override void OnDisable()
    {
        NavMesh.RemoveAgent(this);
        velocity = Vector3.zero;
        currentSpeed = 0f;
    }

    // Per-step state read by the avoidance pass.
    internal Vector3 StepPosition { get; private set; }

    internal Vector3 Heading { get; private set; }

    internal float StepSpeed { get; private set; }

    internal float RemainingOnPath { get; private set; }

    internal bool Walking => walking;

    internal Vector3 Lateral { get; set; }

    internal void BeginStep(int frame, float deltaTime)
    {
        var position = CurrentPosition();
        if (position != lastPosition)
        {
            // Moved by someone else since the last step: the run to the next corner is no longer known to be clear.
            offLine = true;
        }
        StepPosition = position;
        Lateral = Vector3.zero;
        walking = false;
        if (pending && frame > requestFrame)
        {
            Compute(position);
        }
        if (!hasPath || isStopped || surface == null || walked.CornerCount < 2)
        {
            currentSpeed = 0f;
            return;
        }
        walked.SetCorner(0, position);
        while (walked.CornerCount > 2 && Vector3.Distance(position, walked[1]) <= 1e-6f)
        {
            walked.RemoveFirst(1);
        }
        var next = walked[1];
        var to = new Vector3(next.x - position.x, 0f, next.z - position.z);
        var d = to.magnitude;
        if (d <= 1e-6f && walked.CornerCount == 2)
        {
            currentSpeed = 0f;
            return;
        }
        currentSpeed = acceleration > 0f ? Mathf.MoveTowards(currentSpeed, speed, acceleration * deltaTime) : speed;
        if (currentSpeed <= 0f)
        {
            return;
        }
        Heading = d > 1e-6f ? to / d : Vector3.zero;
        StepSpeed = currentSpeed;
        RemainingOnPath = walked.Length;
        walking = Heading != Vector3.zero;
    }

    internal void Move(float deltaTime)
    {
        var start = StepPosition;
        if (!walking || deltaTime <= 0f)
        {
            velocity = Vector3.zero;
            lastPosition = Transform.Position;
            return;
        }
        var grid = surface!;
        if (offLine && !grid.Clear(start, walked[1], areaMask))
        {
            // Pushed or moved off the straight run: find the way again from here.
            Replan(start);
            if (!hasPath || walked.CornerCount < 2)
            {
                velocity = Vector3.zero;
                lastPosition = start;
                return;
            }
        }
        var lateral = Lateral;
        var scale = 1f / MathF.Sqrt(1f + lateral.sqrMagnitude);
        var budget = currentSpeed * deltaTime * scale;
        var pos = start;
        while (budget > 0f && walked.CornerCount >= 2)
        {
            var next = walked[1];
            var d = Vector3.Distance(pos, next);
            if (d <= budget + 1e-5f)
            {
                pos = next;
                budget -= d;
                if (walked.CornerCount == 2)
                {
                    break;
                }
                walked.RemoveFirst(1);
            }
            else
            {
                pos += (next - pos) * (budget / d);
                budget = 0f;
            }
        }
        offLine = false;
        if (lateral != Vector3.zero)
        {
            var side = pos + lateral * (currentSpeed * deltaTime * scale);
            if (grid.Clear(pos, side, areaMask))
            {
                pos = side;
                offLine = true;
            }
        }
        walked.SetCorner(0, pos);
        var moved = pos - start;
        velocity = moved / deltaTime;
        Turn(moved, deltaTime);
        Transform.Position = pos;
        lastPosition = pos;
    }

    internal void SurfaceRemoved(NavGrid grid)
    {
        if (ReferenceEquals(surface, grid))
        {
            surface = null;
            ResetPath();
        }
    }

    private void Turn(Vector3 moved, float deltaTime)
    {
        var flat = new Vector3(moved.x, 0f, moved.z);
        if (flat.sqrMagnitude < 1e-12f)
        {
            return;
        }
        var want = Quaternion.LookRotation(flat.normalized);
        Transform.Rotation = Quaternion.RotateTowards(Transform.Rotation, want, angularSpeed * deltaTime);
    }

    private void Compute(Vector3 position)
    {
        pending = false;
        var grid = NavMesh.SurfaceUnder(position, agentTypeID, areaMask);
        surface = grid;
        if (grid == null)
        {
            hasPath = false;
            walked.ClearCorners();
            status = NavMeshPathStatus.PathInvalid;
            return;
        }
        status = grid.FindPath(position, target, areaMask, walked);
        hasPath = status != NavMeshPathStatus.PathInvalid;
        offLine = false;
    }

    private void Replan(Vector3 position)
    {
        var keep = pending;
        Compute(position);
        pending = keep;
    }

    private void RefreshFirstCorner()
    {
        if (hasPath && walked.CornerCount > 0 && !IsDestroyed)
        {
            walked.SetCorner(0, CurrentPosition());
        }
    }

    // The transform's position, or exactly where the last step put the agent when it reads back as that point
    // (the transform may round it), so an agent at a corner is at distance 0 from it.
    private Vector3 CurrentPosition()
    {
        var p = Transform.Position;
        return p == lastPosition ? lastPosition : p;
    }
}
