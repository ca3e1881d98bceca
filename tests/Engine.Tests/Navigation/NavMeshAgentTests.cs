/*
 * Drives agents over small grid surfaces and checks their position, velocity, path state and
 * remaining distance. A typical test adds a surface, places an agent, calls SetDestination and
 * then advances time with Frames or EngineLoop.Tick. A request is only answered during a later
 * frame, so path results are read after at least one more. Surfaces and the loop are reached
 * through static classes, so whatever a test adds stays in effect until it is removed or reset.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests : NavigationFixture
{
    [Fact]
    public void AgentWalksTheLCorridorWithRemainingDistanceFallingUntilItArrives()
    {
        Add(LCorridor);
        var agent = Agent(LStart, speed: 2f);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);

        Assert.True(agent.SetDestination(LGoal));
        Assert.True(agent.pathPending);
        // Infinity while the request is pending keeps an arrival check such as remainingDistance <
        // 0.01 from passing before there is a path.
        Assert.True(float.IsPositiveInfinity(agent.remainingDistance));

        Frames(1);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Read after the first frame, which has already walked 0.2 units, so the frame count below
        // adds that step back. With 6 units left, (6 + 0.2) / 0.2 gives 31 frames, and one frame
        // either way is accepted.
        var total = agent.remainingDistance;
        Assert.InRange(total, 5.6f, 8f);

        var last = total;
        var frames = 1;
        // The cap ends the loop for an agent that creeps closer without arriving; one that stands
        // still already fails the strict comparison below.
        while (agent.remainingDistance > 0f && frames < 100)
        {
            Frames(1);
            frames++;
            Assert.True(agent.remainingDistance < last, $"frame {frames}: {agent.remainingDistance} after {last}");
            last = agent.remainingDistance;
            // With a reach of only 0.001 the sample succeeds just when the agent stands on the
            // surface, so cutting the corner through the wall would fail here.
            Assert.True(NavMesh.SamplePosition(agent.Transform.Position, out var hit, 1e-3f, NavMesh.AllAreas), "left the road");
        }

        // 2 units/s in frames of 0.1 s: one frame per 0.2 units of the path.
        Assert.Equal(MathF.Ceiling((total + 0.2f) / 0.2f), frames, 1f);
        Assert.True(Near(agent.Transform.Position, LGoal), agent.Transform.Position.ToString());
        Assert.Equal(0f, agent.remainingDistance, 4);
        // Velocity is read one frame after arrival, when no step is left to report. The path and
        // its status must outlive the arrival.
        Frames(1);
        Assert.True(agent.velocity == Vector3.zero);
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
    }

    /// <summary>
    /// Here the request comes from inside Update rather than between two frames. It must still be
    /// pending in LateUpdate of that frame, and the next frame must both answer it and take the
    /// first step.
    /// </summary>
    [Fact]
    public void PathIsAnsweredTheFrameAfterTheRequest()
    {
        Add(LCorridor);
        var agent = Agent(LStart);
        var asker = agent.GameObject.AddComponent<AskInUpdate>();
        asker.Agent = agent;
        asker.Target = LGoal;

        Frames(1);
        Assert.True(asker.PendingInLateUpdate, "the request made in Update is answered in the same frame");
        Assert.True(agent.pathPending);
        Assert.True(agent.Transform.Position == LStart);
        Frames(1);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.True(agent.Transform.Position != LStart);
    }

    /// <summary>
    /// Asks once, from the first Update, and notes in LateUpdate whether the answer is still
    /// outstanding.
    /// </summary>
    private sealed class AskInUpdate : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because both callbacks use it without a null check.
        /// </summary>
        public NavMeshAgent? Agent;
        public Vector3 Target;
        public bool PendingInLateUpdate;
        private bool asked;

        protected override void Update()
        {
            if (!asked)
            {
                asked = true;
                Agent!.SetDestination(Target);
            }
        }

        /// <summary>
        /// The |= latches the result: once a pending request has been seen, later frames cannot
        /// clear it.
        /// </summary>
        protected override void LateUpdate() => PendingInLateUpdate |= Agent!.pathPending;
    }

    [Fact]
    public void BlockedExitLeavesTheAgentAtTheNearestReachablePoint()
    {
        var rows = (string[])LCorridor.Clone();
        // Rows run from north to south, so row 4 is the strip z 3 to 4. Closing it ends the
        // southern leg at z = 4, which is where the agent must come to rest.
        rows[4] = "##########";
        Add(rows);
        var agent = Agent(LStart);
        agent.SetDestination(LGoal);
        Frames(60);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.True(Near(agent.Transform.Position, new Vector3(5.5f, 0f, 4f)), agent.Transform.Position.ToString());
    }

    [Fact]
    public void AgentOffTheSurfaceCannotSetADestination()
    {
        Add(LCorridor);
        var agent = Agent(new Vector3(3.5f, 0f, 2.5f));
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(LGoal));
        Assert.False(agent.pathPending);
        Assert.False(agent.Warp(new Vector3(8.5f, 0f, 1.5f)));
        // Warp accepts a point 0.3 above the road and puts the agent down at y = 0 with x and z
        // unchanged. After that the agent is on the surface, so the destination refused earlier is
        // accepted.
        Assert.True(agent.Warp(new Vector3(2.4f, 0.3f, 6.2f)));
        Assert.True(agent.Transform.Position == new Vector3(2.4f, 0f, 6.2f));
        Assert.True(agent.SetDestination(LGoal));
    }

    [Fact]
    public void StoppedResetAndSlowedAgents()
    {
        Add(LCorridor);
        var agent = Agent(LStart, speed: 1f);
        agent.SetDestination(LGoal);
        Frames(1);
        // Reference point for both ways of halting. Neither isStopped nor a speed of zero may move
        // the agent or drop its path, so walking resumes from exactly here.
        var p = agent.Transform.Position;
        agent.isStopped = true;
        Frames(3);
        Assert.True(agent.Transform.Position == p);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        agent.speed = 0f;
        Frames(3);
        Assert.True(agent.Transform.Position == p);
        agent.speed = 1f;
        Frames(1);
        // One frame at 1 unit/s for 0.1 s covers 0.1 units.
        Assert.Equal(0.1f, Vector3.Distance(p, agent.Transform.Position), 4);
        Assert.Equal(1f, agent.velocity.magnitude, 3);
        // ResetPath takes effect at once: path and status are checked before another frame runs.
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);
        Frames(2);
        Assert.True(agent.velocity == Vector3.zero);
    }

    [Fact]
    public void AccelerationRampsTheSpeedUp()
    {
        Add(LCorridor);
        var agent = Agent(LStart, speed: 2f);
        // 4 units/s² over a frame of 0.1 s adds 0.4 to the speed each frame, so the fifth frame
        // reaches the limit of 2 and the sixth stays there.
        agent.acceleration = 4f;
        agent.SetDestination(new Vector3(6.5f, 0f, 5.5f));
        var speeds = new float[6];
        for (var i = 0; i < speeds.Length; i++)
        {
            Frames(1);
            speeds[i] = agent.velocity.magnitude;
        }
        // Rounded to three decimals because repeated float additions do not land exactly on 0.4,
        // 0.8 and so on.
        Assert.Equal([0.4f, 0.8f, 1.2f, 1.6f, 2f, 2f], speeds.Select(s => MathF.Round(s, 3)));
    }

    [Fact]
    public void AgentTurnsAtItsAngularSpeed()
    {
        Add(LCorridor);
        var agent = Agent(LStart);
        // 90 degrees per second is 9 per frame, so the quarter turn from north to east takes
        // exactly ten frames.
        agent.angularSpeed = 90f;
        agent.Transform.Rotation = Quaternion.identity; // facing north; the road runs east
        agent.SetDestination(new Vector3(6.5f, 0f, 5.5f));
        Frames(1);
        Assert.Equal(9f, Quaternion.Angle(Quaternion.identity, agent.Transform.Rotation), 2);
        Frames(9);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, agent.Transform.Rotation), 2);
        Assert.True((agent.Transform.Forward - Vector3.right).magnitude < 1e-3f, agent.Transform.Forward.ToString());
    }

    /// <summary>
    /// The open part spans x 1 to 19 and z 1 to 4. Agents sent along the middle line z = 2.5 have
    /// room to step aside on either side.
    /// </summary>
    private static readonly string[] Corridor =
    [
        "####################",
        "#..................#",
        "#..................#",
        "#..................#",
        "####################",
    ];

    /// <summary>
    /// Covers equal priorities and each side being favoured in turn, so that neither the direction
    /// of travel nor the order of creation can decide who yields.
    /// </summary>
    [Theory]
    [InlineData(50, 50)]
    [InlineData(10, 50)]
    [InlineData(50, 10)]
    public void AgentsMeetingInACorridorBothGetThroughAndTheLowerNumberKeepsItsLine(int eastbound, int westbound)
    {
        Add(Corridor);
        var a = Agent(new Vector3(1.5f, 0f, 2.5f), priority: eastbound);
        var b = Agent(new Vector3(18.5f, 0f, 2.5f), priority: westbound);
        a.SetDestination(new Vector3(18.5f, 0f, 2.5f));
        b.SetDestination(new Vector3(1.5f, 0f, 2.5f));
        // Extremes over the whole run are kept because the final positions cannot show who stepped
        // aside or how near the two came.
        float aOff = 0f, bOff = 0f, closest = float.MaxValue;
        for (var i = 0; i < 200; i++)
        {
            Frames(1);
            aOff = MathF.Max(aOff, MathF.Abs(a.Transform.Position.z - 2.5f));
            bOff = MathF.Max(bOff, MathF.Abs(b.Transform.Position.z - 2.5f));
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }

        Assert.True(Near(a.Transform.Position, new Vector3(18.5f, 0f, 2.5f)), a.Transform.Position.ToString());
        Assert.True(Near(b.Transform.Position, new Vector3(1.5f, 0f, 2.5f)), b.Transform.Position.ToString());
        Assert.True(closest > 0.5f, $"closest {closest}");
        if (eastbound < westbound)
        {
            // Exactly zero: the agent with the lower number may not be pushed aside even slightly,
            // so the other one has to make all the room.
            Assert.Equal(0f, aOff);
            Assert.True(bOff > 0.5f, $"west-bound yielded {bOff}");
        }
        else if (westbound < eastbound)
        {
            Assert.Equal(0f, bOff);
            Assert.True(aOff > 0.5f, $"east-bound yielded {aOff}");
        }
        else
        {
            // With equal priorities neither may hold the line; both must give way by more than
            // 0.2.
            Assert.True(aOff > 0.2f && bOff > 0.2f, $"{aOff} {bOff}");
        }
    }

    [Fact]
    public void SameInputsGiveTheSamePositions()
    {
        // Builds the whole scene anew and returns the position of each of the 8 agents after each
        // of 120 ticks, 960 samples in a fixed order, so two runs can be compared index by index.
        static List<Vector3> Run()
        {
            // Without the reset the second run would start with what the first one left in the
            // loop.
            EngineLoop.Reset();
            Add(
            [
                "############",
                "#..........#",
                "#..........#",
                "#....##....#",
                "#....##....#",
                "#..........#",
                "#..........#",
                "############",
            ]);
            var agents = new List<NavMeshAgent>();
            for (var i = 0; i < 8; i++)
            {
                // Agents 0 and 6 both start at (1.5, 1.5), and 1 and 7 at (2.5, 2.5), so the runs
                // must also agree when agents stand on the same spot.
                var from = new Vector3(1.5f + i % 2, 0f, 1.5f + i % 6);
                var to = new Vector3(10.5f - i % 3, 0f, 6.5f - i % 5);
                // The priority is 40 + ((7 * i) % 20), since * and % bind equally from the left:
                // agent 3 gets 40 + 21 % 20 = 41.
                var a = Agent(from, speed: 1.5f + 0.25f * i, priority: 40 + 7 * i % 20);
                a.acceleration = 3f;
                a.radius = 0.3f + 0.05f * i;
                a.SetDestination(to);
                agents.Add(a);
            }
            var trace = new List<Vector3>();
            for (var f = 0; f < 120; f++)
            {
                // Uneven frame lengths, in the same sequence for both runs: the same inputs must
                // repeat the result even when the time step varies.
                EngineLoop.Tick(f % 3 == 0 ? 0.05f : 0.02f);
                trace.AddRange(agents.Select(a => a.Transform.Position));
            }
            return trace;
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++)
        {
            // Compared with Equals instead of a tolerance, which would hide a tiny divergence that
            // later ticks could enlarge.
            Assert.True(first[i].Equals(second[i]), $"sample {i}: {first[i]} vs {second[i]}");
        }
    }

    [Fact]
    public void RemovingTheSurfaceStopsItsAgents()
    {
        var instance = Add(LCorridor);
        var agent = Agent(LStart);
        agent.SetDestination(LGoal);
        Frames(2);
        instance.Remove();
        // Taken after the removal, so the next two frames must not move the agent at all.
        var p = agent.Transform.Position;
        Frames(2);
        Assert.False(agent.hasPath);
        Assert.True(agent.Transform.Position == p);
    }

    [Fact]
    public void SurfaceComponentHoldsItsDataWhileEnabled()
    {
        var go = new GameObject("surface");
        var surface = go.AddComponent<NavMeshSurface>();
        Assert.Equal(0, NavMesh.SurfaceCount);
        // Assigning data to an enabled component registers the surface at once, with no frame in
        // between.
        surface.navMeshData = Grid(0, LCorridor);
        Assert.True(surface.IsAdded);
        Assert.Equal(1, NavMesh.SurfaceCount);
        // New data replaces the old registration; a count of 2 would mean the first one had
        // leaked.
        surface.navMeshData = Grid(0, LCorridor);
        Assert.Equal(1, NavMesh.SurfaceCount);
        // Deactivating the object withdraws the surface but keeps the data, so activating it again
        // brings the surface back without a new assignment.
        go.SetActive(false);
        Assert.Equal(0, NavMesh.SurfaceCount);
        go.SetActive(true);
        Assert.Equal(1, NavMesh.SurfaceCount);
        surface.navMeshData = null;
        Assert.Equal(0, NavMesh.SurfaceCount);
    }

    [Fact]
    public void WalkingAgentsAllocateNothingOnceWarm()
    {
        Add(Corridor);
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 6; i++)
        {
            var a = Agent(new Vector3(1.5f + 3 * i, 0f, 1.5f + i % 3), speed: 3f + i, priority: 40 + i);
            a.acceleration = 5f;
            agents.Add(a);
        }
        var ends = new[] { new Vector3(1.5f, 0f, 2.5f), new Vector3(18.5f, 0f, 2.5f), new Vector3(10.5f, 0f, 1.5f) };
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].SetDestination(ends[i % ends.Length]);
        }
        var corners = 0;
        var sent = 0;
        // One frame of the measured work: a tick, a read of each path's corners and a new request
        // for each agent that has arrived. Reading the corners here means the property itself must
        // not allocate either.
        void Frame(int f)
        {
            EngineLoop.Tick(0.05f);
            for (var i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                corners += a.path.corners.Length;
                if (!a.pathPending && a.remainingDistance < 0.01f)
                {
                    // The choice shifts with f, so an agent sent to the end it already stands at
                    // gets a different one on the next frame.
                    a.SetDestination(ends[(i + f) % ends.Length]);
                    sent++;
                }
            }
        }
        // Warm-up: buffers that grow on demand and code that runs for the first time may allocate
        // here, before the counter is read.
        for (var f = 0; f < 400; f++)
        {
            Frame(f);
        }
        sent = 0;
        // Counts this thread only, so allocations on other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 200; f++)
        {
            Frame(f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // They walked all along, and paths were computed while measuring.
        Assert.True(corners > 200 * agents.Count * 2, corners.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(sent >= agents.Count, sent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AgentsFollowingAtTheSameSpeedKeepTheirLine()
    {
        Add(Corridor);
        var front = Agent(new Vector3(3.5f, 0f, 2.5f));
        var back = Agent(new Vector3(2.5f, 0f, 2.5f));
        front.SetDestination(new Vector3(18.5f, 0f, 2.5f));
        // The goal lies one unit short of the front agent's, the same gap as at the start, so the
        // two never compete for a place. Any sideways step would come from treating an agent that
        // is moving ahead at equal speed as an obstacle.
        back.SetDestination(new Vector3(17.5f, 0f, 2.5f));
        var off = 0f;
        for (var i = 0; i < 90; i++)
        {
            Frames(1);
            off = MathF.Max(off, MathF.Abs(back.Transform.Position.z - 2.5f));
        }
        Assert.Equal(0f, off);
        Assert.True(Near(back.Transform.Position, new Vector3(17.5f, 0f, 2.5f)), back.Transform.Position.ToString());
    }
}
