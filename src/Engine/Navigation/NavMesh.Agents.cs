namespace Engine.Navigation;

public static partial class NavMesh
{
    // How far ahead (in seconds of walking) an agent looks for others to step aside from.
    private const float LookAheadSeconds = 1f;

    private static readonly List<NavMeshAgent> agents = [];

    /// <summary>Number of enabled agents on active objects.</summary>
    public static int AgentCount => agents.Count;

    internal static void AddAgent(NavMeshAgent agent)
    {
        if (!agents.Contains(agent))
        {
            agents.Add(agent);
        }
    }

    internal static void RemoveAgent(NavMeshAgent agent) => agents.Remove(agent);

    /// <summary>
    /// One frame of the agents, in registration order: answers path requests made in an earlier frame, then
    /// works out every agent's step from where all of them stand, then moves them. Allocates nothing.
    /// </summary>
    internal static void Step(float deltaTime)
    {
        if (agents.Count == 0)
        {
            return;
        }
        var frame = Time.frameCount;
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].BeginStep(frame, deltaTime);
        }
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.Walking)
            {
                a.Lateral = Avoidance(a, i);
            }
        }
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].Move(deltaTime);
        }
    }

    /// <summary>
    /// The sideways push of agent <paramref name="a"/>: for each agent ahead on a collision course (closer than
    /// the two radii across its line, and not walking away as fast as it comes), a step to the side away from
    /// it, stronger the nearer it is. An agent
    /// yields fully to one with a lower priority number, half to an equal one, not at all to a higher one;
    /// two equal agents meeting head on both keep right.
    /// </summary>
    private static Vector3 Avoidance(NavMeshAgent a, int index)
    {
        var right = new Vector3(a.Heading.z, 0f, -a.Heading.x);
        var look = a.StepSpeed * LookAheadSeconds + a.radius;
        var ahead = a.RemainingOnPath;
        var lat = 0f;
        for (var j = 0; j < agents.Count; j++)
        {
            if (j == index)
            {
                continue;
            }
            var b = agents[j];
            var share = a.avoidancePriority > b.avoidancePriority ? 1f : a.avoidancePriority == b.avoidancePriority ? 0.5f : 0f;
            if (share == 0f)
            {
                continue;
            }
            var rx = b.StepPosition.x - a.StepPosition.x;
            var rz = b.StepPosition.z - a.StepPosition.z;
            var along = rx * a.Heading.x + rz * a.Heading.z;
            var range = look + b.radius;
            if (along <= 0f || along > range || along > ahead)
            {
                continue;
            }
            // One ahead that walks away as fast (a queue along a road) is no obstacle.
            var bAway = b.Walking ? b.StepSpeed * (b.Heading.x * a.Heading.x + b.Heading.z * a.Heading.z) : 0f;
            if (a.StepSpeed - bAway <= 0.05f * a.StepSpeed)
            {
                continue;
            }
            var reach = a.radius + b.radius;
            var off = rx * right.x + rz * right.z;
            var absOff = MathF.Abs(off);
            if (absOff >= reach || reach <= 0f)
            {
                continue;
            }
            // Away from the other's side; dead ahead, to the right.
            var side = off > 1e-3f * reach ? -1f : 1f;
            lat += side * share * (1f - along / range) * (1f - absOff / reach) * 2f;
        }
        lat = Math.Clamp(lat, -1f, 1f);
        return right * lat;
    }

    private static void ForgetSurface(NavGrid grid)
    {
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].SurfaceRemoved(grid);
        }
    }
}
