/*
 * Walks an object along paths found by the Seeker beside it. SearchPath sends the request; the
 * seeker's later Update calls HandlePathResult, which claims the result and skips waypoints
 * already passed. Each frame Update moves by ComputeVelocity, which advances waypointIndex, aims
 * through ComputeLookAheadPoint and ends the path on arrival. The path in heldPath is pooled, so
 * whoever clears or replaces the field must also release the claim.
 */
using Engine;
using Host.Script;

namespace Host.Overlays.Units;

/// <summary>
/// Moves its object along a path from the seeker on the same object: steers to a point a little ahead on
/// the path, slows near the end, calls the script's "OnTargetReached" on arrival (once per path) and
/// reports its position to the script's "Update" about twenty times a second. Main thread only.
/// </summary>
public sealed class SoldierPath : LuaBehaviour
{
    /// <summary>
    /// Most unit steps the scan over passed waypoints takes when a path arrives: a seeker's path is
    /// shorter (it expands at most <see cref="Seeker.MaxExpanded"/> cells).
    /// </summary>
    public const int MaxScanSteps = 100_000;

    public bool canMove = true;
    public bool canSearch = true;
    /// <summary>
    /// False from a request until its result arrives or the component is disabled and enabled
    /// again; SearchPath starts nothing meanwhile.
    /// </summary>
    private bool searchAllowed = true;
    public bool closestOnPathCheck = true;
    /// <summary>
    /// Index of the waypoint being walked to; the current leg runs from the one before it.
    /// </summary>
    private int waypointIndex;
    public float endReachedDistance = 0.2f;
    public float forwardLook = 1f;
    private Vector3 lastWaypointPosition;
    private float lastWaypointTime = -9999f;
    private float lastSearchTime = -9999f;
    /// <summary>
    /// Lower bound on the facing factor: a unit facing away from its aim still moves at 70% of its
    /// speed.
    /// </summary>
    private readonly float minHeadingFactor = 0.7f;
    private PathResult? heldPath;
    public float pickNextWaypointDist = 2f;
    private Seeker? seeker;
    public float slowdownDistance = 0.6f;
    public float speed = 3f;
    public Vector3 target;
    private Vector3 lastDirection;
    private Vector3 lookAheadPoint;
    public float turningSpeed = 5f;
    /// <summary>
    /// A request waiting for the next OnEnable.
    /// </summary>
    private bool searchPending;
    private float reportTimer;
    private Action<PathResult>? onPath;
    private static readonly Random spread = new();

    /// <summary>True while a path is followed.</summary>
    public bool HasPath => heldPath != null;

    /// <summary>The aim point of the last step.</summary>
    public Vector3 LookAheadPoint => lookAheadPoint;

    protected override void Awake()
    {
        seeker = GetComponent<Seeker>();
        base.Awake();
    }

    protected override void OnEnable()
    {
        lastSearchTime = -9999f;
        searchAllowed = true;
        lastWaypointPosition = GetPosition();
        if (seeker != null)
        {
            onPath ??= HandlePathResult;
            seeker.pathCallback += onPath;
        }
        base.OnEnable();
        if (searchPending)
        {
            SearchPath();
        }
    }

    protected override void OnDisable()
    {
        if (seeker != null)
        {
            if (onPath != null)
            {
                seeker.pathCallback -= onPath;
            }
            // A cancelled search delivers no result, so searchAllowed has to be restored here, and
            // searchPending makes OnEnable ask again. With no search running, the held path stays
            // and is resumed after enabling.
            if (!seeker.IsDone())
            {
                seeker.CancelCurrentPathRequest();
                searchAllowed = true;
                searchPending = true;
                heldPath?.Release(this);
                heldPath = null;
            }
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        heldPath?.Release(this);
        heldPath = null;
    }

    /// <summary>Asks the seeker for a path to <see cref="target"/> (later, when disabled now).</summary>
    public void SearchPath()
    {
        if (!IsActiveAndEnabled)
        {
            searchPending = true;
            return;
        }
        // Without a seeker the request is dropped, since searchPending is cleared below either
        // way.
        if (searchAllowed && seeker != null)
        {
            lastSearchTime = Time.time;
            searchAllowed = false;
            seeker.StartPath(GetPosition(), target);
        }
        searchPending = false;
    }

    internal void HandlePathResult(PathResult path)
    {
        searchAllowed = true;
        // Claimed first, so that the release on failure sends it back to the pool. A failed search
        // leaves the previous path in use.
        path.Claim(this);
        if (path.error)
        {
            path.Release(this);
            return;
        }
        heldPath?.Release(this);
        heldPath = path;
        waypointIndex = 0;
        if (!closestOnPathCheck)
        {
            return;
        }
        // The unit may have moved while the search was pending, so the scan starts from where the
        // last waypoint was passed, if under 0.3 seconds ago, or else from the requested start.
        var p = Time.time - lastWaypointTime < 0.3f ? lastWaypointPosition : path.startPoint;
        var d = GetPosition() - p;
        float n = d.magnitude;
        if (n <= 0f || !float.IsFinite(n))
        {
            return;
        }
        var step = d / n;
        // A pick distance of 0 or a far jump would make the count unbounded.
        int scan = (int)Math.Clamp(MathF.Floor(n / pickNextWaypointDist), 0f, MaxScanSteps);
        // Each call can advance waypointIndex, one unit further on. Having moved 5 with a pick
        // distance of 2 gives scan = 2, so three probes at 0, 1 and 2 units. A probe that reaches
        // the end clears heldPath and stops the loop.
        for (int i = 0; i <= scan && heldPath != null; i++)
        {
            ComputeVelocity(p);
            p += step;
        }
    }

    public Vector3 GetPosition() => Transform.Position;

    public static float FlatDistanceSquared(Vector3 a, Vector3 b) => (b.x - a.x) * (b.x - a.x) + (b.z - a.z) * (b.z - a.z);

    /// <summary>Turns toward <paramref name="direction"/> by <see cref="turningSpeed"/>, keeping only the yaw.</summary>
    public void TurnTowards(Vector3 direction)
    {
        if (direction == Vector3.zero)
        {
            return;
        }
        var to = Quaternion.LookRotation(direction);
        // The fraction applies to the remaining angle: speed 5 at 0.02 seconds closes a tenth of
        // it, so the turn eases out.
        var r = Quaternion.Slerp(Transform.Rotation, to, turningSpeed * Time.deltaTime);
        Transform.Rotation = Quaternion.Euler(0f, r.eulerAngles.y, 0f);
    }

    /// <summary>
    /// Returns units per second, and also changes state: it may advance the waypoint or finish the
    /// path and call the script.
    /// </summary>
    internal Vector3 ComputeVelocity(Vector3 p)
    {
        var path = heldPath;
        if (path == null || path.vectorPath.Count == 0)
        {
            return Vector3.zero;
        }
        var points = path.vectorPath;
        // A leg needs two points, so the current position becomes the first.
        if (points.Count == 1)
        {
            points.Insert(0, p);
        }
        waypointIndex = Math.Max(1, Math.Min(waypointIndex, points.Count - 1));
        float pick2 = pickNextWaypointDist * pickNextWaypointDist;
        // The last waypoint is not skipped, because arrival is judged against it. Height is
        // ignored in the pick distance.
        while (waypointIndex < points.Count - 1 && FlatDistanceSquared(p, points[waypointIndex]) < pick2)
        {
            lastWaypointPosition = p;
            lastWaypointTime = Time.time;
            waypointIndex++;
        }
        var aim = ComputeLookAheadPoint(p, points[waypointIndex - 1], points[waypointIndex]);
        var dir = aim - p;
        float dist = dir.magnitude;
        // Distance is measured to the aim point, not along the path: 0.3 away with a slowdown
        // distance of 0.6 gives half speed.
        float slow = Math.Clamp(slowdownDistance > 0f ? dist / slowdownDistance : 1f, 0f, 1f);
        lastDirection = dir;
        lookAheadPoint = aim;
        if (waypointIndex == points.Count - 1 && dist <= endReachedDistance)
        {
            // Cleared and released before the script runs, so HasPath is already false inside the
            // callback and this path cannot arrive twice.
            heldPath = null;
            path.Release(this);
            CallMethod("OnTargetReached");
            return Vector3.zero;
        }
        var forward = Transform.Forward;
        float heading = MathF.Max(Vector3.Dot(dir.normalized, forward), minHeadingFactor);
        float v = slow * speed * heading;
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            // Limits one frame's move to half the distance to the aim, which prevents overshoot:
            // distance 1 at 0.1 seconds caps the speed at 5.
            v = Math.Clamp(v, 0f, dist / (2f * dt));
        }
        return dir.normalized * v;
    }

    internal Vector3 ComputeLookAheadPoint(Vector3 p, Vector3 a, Vector3 b)
    {
        float length = (a - b).magnitude;
        if (length == 0f)
        {
            return a;
        }
        // Projects p onto the leg, then moves ahead by forwardLook less the distance off the path.
        // For a leg from x 0 to 10, p at x 4 and 0.4 to the side, with forwardLook 1: t = 0.4, e =
        // 0.6, so the aim is x 4.6. It stops at b.
        float t = Math.Clamp(Vector3.Dot(p - a, b - a) / (length * length), 0f, 1f);
        var c = a + (b - a) * t;
        float e = Math.Clamp(forwardLook - (c - p).magnitude, 0f, forwardLook);
        float t2 = Math.Clamp(t + e / length, 0f, 1f);
        return a + (b - a) * t2;
    }

    protected override void Update()
    {
        if (canMove && heldPath != null)
        {
            Transform.Position += ComputeVelocity(GetPosition()) * Time.deltaTime;
        }
        // Reporting continues without a path or with canMove off.
        reportTimer += Time.deltaTime;
        if (reportTimer > 0.05f)
        {
            if (!updateFn.IsEmpty && forwardEvents)
            {
                luaTable?.Call(updateFn, GetPosition());
            }
            // The random restart, up to 0.01, spreads the reports of units that began together
            // over different frames.
            reportTimer = (float)(spread.NextDouble() * 0.01);
        }
    }

    internal Vector3 LastDirection => lastDirection;

    internal float LastSearchTime => lastSearchTime;
}
