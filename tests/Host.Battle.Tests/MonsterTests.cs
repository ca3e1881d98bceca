/*
 * Exercises monster spawning, walking and pooling in a small simulated scene. A test first builds
 * the scene with Stage or StageWithBeetle, adds road surfaces where walking matters, then calls
 * TDMonsterSpawner.Init and Spawn. StartMove sets an agent walking and Run advances the engine in
 * fixed steps, after which distances, positions and path status are checked. The spawner is
 * reached through static members, while the cache field holds the pool that Stage creates.
 */
using ContentBuilder.Battle;
using Engine;
using Engine.Navigation;
using Host.Overlays;

namespace Host.Battle.Tests;

public sealed class MonsterTests : BattleFixture
{
    /// <summary>
    /// Agent type ids handed to Init as a pair: monster type 1 takes the first entry and type 2 the
    /// second, so the ids need not be consecutive.
    /// </summary>
    private const int NormalType = 0;
    private const int BossType = 3;

    private TDCacheManager cache = null!;

    // The ticker needs a main camera; the cache an agent template.
    private void Stage()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Engine.Rendering.Camera>();
        ServeTemplates();
        // Empty bundles count as served: the resource manager finds no kinds in them, but logs no
        // missing bundle either.
        Bundles[TDResManager.Deco_P] = Bundles[TDResManager.Level_P] = Bundles[TDResManager.Road_P] = [];
        new GameObject("TDResManager").AddComponent<TDResManager>();
        cache = new GameObject("TDCacheManager").AddComponent<TDCacheManager>();
    }

    // The stage and a monster model "TD_Beetle.prefab" with a frame player.
    private void StageWithBeetle()
    {
        Stage();
        var figure = new GameObject("TD_Beetle.prefab");
        figure.SetActive(false);
        figure.AddComponent<Engine.Rendering.MeshFilter>();
        figure.AddComponent<Host.Render.Animation.MeshFramePlayer>()._modelName = "TD_Beetle";
        Host.Render.Animation.MeshFramePlayerManager.ModelSource = _ => new Host.Render.Animation.MeshAnimationFrameResource();
        Assets["TD_Beetle.prefab"] = figure;
    }

    /// <summary>
    /// The area is centred on (x, z), and hx and hz are half its sides: Area(3, 4) with the default
    /// 0.3 covers x from 2.7 to 3.3 and z from 3.7 to 4.3.
    /// </summary>
    private static TDMapArea Area(float x, float z, float hx = 0.3f, float hz = 0.3f)
    {
        var go = new GameObject("area");
        go.Transform.Position = new Vector3(x, 0f, z);
        var a = go.AddComponent<TDMapArea>();
        a._x = hx;
        a._z = hz;
        return a;
    }

    // The L-shaped road of the sample map as a surface of one agent type.
    private static NavMeshData Road(int agentType, Func<int, int, bool>? walkable = null)
    {
        walkable ??= BattleSampleFiles.IsTestRoad;
        var cells = new bool[10 * 8];
        for (int z = 0; z < 8; z++)
        {
            for (int x = 0; x < 10; x++)
            {
                // Cells are stored row by row along x, so cell (7, 3) has index 7 + 3 * 10 = 37.
                cells[x + z * 10] = walkable(x, z);
            }
        }
        return NavMeshData.FromGrid(agentType, 10, 8, cells, 1f, Vector3.zero);
    }

    /// <summary>
    /// Ticks the engine until the requested time is used up. The 1e-4 margin keeps float error in
    /// the sum from adding a further tick; Run(0.25f, 1f / 64f) makes exactly 16 ticks.
    /// </summary>
    private static void Run(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += dt)
        {
            EngineLoop.Tick(dt);
        }
    }

    [Theory]
    [InlineData(1, 98, NormalType)]
    [InlineData(2, 97, BossType)]
    public void SpawnsTakeTheirKindsAgentTypeAndPriorityAndStandOnTheRoad(int monsterType, int priority, int agentType)
    {
        Stage();
        NavMesh.AddNavMeshData(Road(NormalType));
        NavMesh.AddNavMeshData(Road(BossType));
        // The entry area reaches off the road: a drawn point is pulled onto the surface of the agent's type.
        TDMonsterSpawner.Init([Area(0.5f, 6.5f, 1.5f, 1.5f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        // The area spans x from -1 to 2, partly outside the grid, so twenty draws make it likely
        // that some points need pulling onto the road.
        for (int i = 0; i < 20; i++)
        {
            var a = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, monsterType, 1)!;
            Assert.Equal((priority, agentType, 0.3f), (a.Agent!.avoidancePriority, a.Agent.agentTypeID, a.Agent.radius));
            var p = a.Transform.Position;
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.001f, new NavMeshQueryFilter { agentTypeID = agentType, areaMask = NavMesh.AllAreas }) && hit.distance < 0.001f, $"spawned off the road at {p}");
            Assert.False(a.Moving);
            Assert.Equal(0f, a.Agent.speed);
        }
        Assert.Equal(20, TDMonsterSpawner.LiveAgents.Count);
    }

    [Fact]
    public void ABornPlacePastTheLastAreaUsesTheFirstAndBadRequestsGiveNull()
    {
        Stage();
        var first = Area(3f, 4f);
        TDMonsterSpawner.Init([first, Area(7f, 1f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        // One flat list for the script, three numbers per area: its place number counted from 1,
        // then x and z.
        Assert.Equal([1f, 3f, 4f, 2f, 7f, 1f], TDMonsterSpawner.StartPosesForLua);
        var a = TDMonsterSpawner.Spawn(1f, 90f, 0.3f, 1, 3)!;
        Assert.Equal(1, Log.Count("3 born place not exist, change it to 0."));
        Assert.InRange(a.Transform.Position.x, 2.7f, 3.3f);
        Assert.InRange(a.Transform.Position.z, 3.7f, 4.3f);

        // Monster types run from 1 to 2 here, so 3 and 0 are both refused. Born place 0 is refused
        // too, whereas a place past the end falls back to the first area.
        Assert.Null(TDMonsterSpawner.Spawn(1f, 90f, 0.3f, 3, 1));
        Assert.Null(TDMonsterSpawner.Spawn(1f, 90f, 0.3f, 0, 1));
        Assert.Null(TDMonsterSpawner.Spawn(1f, 90f, 0.3f, 1, 0));
        TDMonsterSpawner.Init([], 0f, 0f, 0f, [NormalType]);
        Assert.Null(TDMonsterSpawner.Spawn(1f, 90f, 0.3f, 1, 1));
        Assert.Equal((2, 1, 1), (Log.Count("no monster type"), Log.Count("no born place"), Log.Count("no spawn areas")));
    }

    [Fact]
    public void AMonsterWalksTheLToTheExitAndItsDistancesFollow()
    {
        Stage();
        NavMesh.AddNavMeshData(Road(NormalType));
        TDMonsterSpawner.Init([Area(0.5f, 6.5f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var a = TDMonsterSpawner.Spawn(2f, 720f, 0.3f, 1, 1)!;
        Assert.Equal(TDMonsterMoveAgent.InitialLeftDistance, a.LeftDistance);
        a.StartMove();
        // StartMove requests a path and the engine finishes it in a later tick. Ticking the agent
        // by hand in between shows that a pending path reads as UnknownLeftDistance, no longer as
        // InitialLeftDistance.
        Assert.True(a.Agent!.pathPending);
        a.Tick();
        Assert.Equal(TDMonsterMoveAgent.UnknownLeftDistance, a.LeftDistance);
        EngineLoop.Tick(1f / 60f);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.Agent.pathStatus);
        Run(0.5f);
        float before = a.LeftDistance;
        // About 7 along the top and 5 down the side.
        Assert.InRange(before, 9f, 13f);
        Run(1f);
        Assert.True(a.LeftDistance < before - 1.5f, $"left {a.LeftDistance} after {before}");
        // With 9.5 s in all, speed 2 could cover 19, well over the route's 12, so the agent should
        // have arrived. The squared limit of 0.3 allows about 0.55 from the exit.
        Run(8f);
        Assert.True((a.Transform.Position - new Vector3(7.5f, 0f, 1.5f)).sqrMagnitude < 0.3f, $"at {a.Transform.Position}");
        Assert.True(a.IsInTransRange(TDMonsterSpawner.LiveAgents[0].Transform, 0.1f));
    }

    [Fact]
    public void ABlockedExitGivesAPartialPathAndAnUnknownDistance()
    {
        Stage();
        // Column 7 cut at row 3: the exit at row 1 cannot be reached.
        NavMesh.AddNavMeshData(Road(NormalType, (x, z) => BattleSampleFiles.IsTestRoad(x, z) && !(x == 7 && z == 3)));
        TDMonsterSpawner.Init([Area(0.5f, 6.5f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var a = TDMonsterSpawner.Spawn(2f, 720f, 0.3f, 1, 1)!;
        a.StartMove();
        Run(0.5f);
        // A partial path ends short of the exit, so its length would understate the way left; the
        // agent reports the unknown value instead.
        Assert.Equal(NavMeshPathStatus.PathPartial, a.Agent!.pathStatus);
        Assert.Equal(TDMonsterMoveAgent.UnknownLeftDistance, a.LeftDistance);
    }

    [Fact]
    public void TheWalkedDistanceCountsTheTimeBetweenTicksAlsoWhenTheViewMovesAndWhileStopped()
    {
        Stage();
        NavMesh.AddNavMeshData(Road(NormalType));
        TDMonsterSpawner.Init([Area(0.5f, 6.5f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var a = TDMonsterSpawner.Spawn(3f, 720f, 0.3f, 1, 1)!;
        a.MoveSpeed = 2f;
        Assert.Equal(0f, a.Agent!.speed);
        a.StartMove();
        Assert.Equal(2f, a.Agent.speed);
        var ticker = UpdateManager.Instance;
        // The view moves every 0.25 s, so the ticker waits 0.125 s again each time.
        for (int i = 0; i < 8; i++)
        {
            ticker.MinX = i;
            Run(0.25f, 1f / 64f);
        }
        // Eight runs of 0.25 s make 2 s, at speed 2 a distance of 4. The lower slack of 0.3 covers
        // a last wait of 0.125 s, worth 0.25, that has not been counted yet.
        Assert.InRange(a.MovedDistance, 2f * 2f - 0.3f, 2f * 2f + 0.05f);
        // Stopping zeroes the navigation agent's speed, yet MovedDistance goes on growing by
        // MoveSpeed times time, so 1 s adds 2. Code that reads it as ground covered must allow for
        // this.
        a.Moving = false;
        Assert.Equal(0f, a.Agent.speed);
        float moved = a.MovedDistance;
        Run(1f, 1f / 64f);
        Assert.Equal(moved + 2f, a.MovedDistance, 2);
    }

    [Fact]
    public void RecycledAgentsComeBackClearedAndASpawnStartsItsWalkFromNothing()
    {
        Stage();
        NavMesh.AddNavMeshData(Road(NormalType));
        var entry = Area(0.5f, 6.5f);
        TDMonsterSpawner.Init([entry], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var agents = Enumerable.Range(0, 5).Select(_ => TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!).ToArray();
        foreach (var x in agents)
        {
            x.StartMove();
        }
        Run(1f);
        float walked = agents[0].MovedDistance;
        Assert.True(walked > 1f);
        // A second Init recycles the agents still alive from the first, which empties LiveAgents
        // and leaves the five inactive in the pool.
        TDMonsterSpawner.Init([entry], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        Assert.Empty(TDMonsterSpawner.LiveAgents);
        Assert.Equal(5, cache.IdleAgents);
        Assert.All(agents, x => Assert.False(x.GameObject.ActiveSelf));

        var again = cache.GetMoveAgent()!;
        Assert.Same(agents[0], again);
        // Recycling clears the moving flag and both speeds but leaves MovedDistance as it was;
        // Spawn resets the distances. Code that takes an agent straight from the cache therefore
        // sees the old walk.
        Assert.Equal((false, 0f, 0f, walked), (again.Moving, again.MoveSpeed, again.RotateSpeed, again.MovedDistance));
        cache.RecycleMoveAgent(again);
        var spawned = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!;
        Assert.Equal((0f, TDMonsterMoveAgent.InitialLeftDistance), (spawned.MovedDistance, spawned.LeftDistance));
    }

    [Fact]
    public void AnAgentOrVisualRecycledTwiceIsHandedOutOnce()
    {
        StageWithBeetle();
        var entry = Area(0.5f, 6.5f);
        TDMonsterSpawner.Init([entry], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var a = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!;
        // The script hands the agent back itself; the next map's start recycles it again.
        cache.RecycleMoveAgent(a);
        TDMonsterSpawner.Init([entry], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        // The pool must hold the agent once despite the two recycles, or the next two spawns would
        // share one agent.
        Assert.Equal(1, cache.IdleAgents);
        var first = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!;
        var second = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!;
        Assert.NotSame(first, second);

        var p = cache.GetFramePlayer("TD_Beetle.prefab")!;
        cache.RecycleFramePlayer(p);
        cache.RecycleFramePlayer(p);
        Assert.NotSame(cache.GetFramePlayer("TD_Beetle.prefab"), cache.GetFramePlayer("TD_Beetle.prefab"));
    }

    [Fact]
    public void VisualsAttachRecycleWithTheirAgentAndAMapChangeEmptiesThePools()
    {
        StageWithBeetle();
        TDMonsterSpawner.Init([Area(0.5f, 6.5f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var a = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!;
        var p = TDMonsterSpawner.AddPlayer(a.Transform, "TD_Beetle.prefab", 0.5f)!;
        Assert.Same(a.Transform, p.Transform.Parent);
        Assert.Equal((new Vector3(0.5f, 0.5f, 0.5f), Vector3.zero), (p.Transform.LocalScale, p.Transform.LocalPosition));
        // Going through the spawner also returns the visuals under the agent: the player is
        // switched off, taken from its parent and put in the pool for its name, where the next
        // request finds it.
        TDMonsterSpawner.RecycleAgent(a);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.NotSame(a.Transform, p.Transform.Parent);
        Assert.Same(p, cache.GetFramePlayer("TD_Beetle.prefab"));
        cache.RecycleFramePlayer(p);

        var live = TDMonsterSpawner.Spawn(2f, 360f, 0.3f, 1, 1)!;
        TDCacheManager.MapChanged();
        EngineLoop.Tick(0.016f);
        Assert.False(EngineObject.IsAlive(live));
        Assert.Equal(0, cache.IdleAgents);
        // The next map load skips the destroyed agent; a recycled player finds its pool made again.
        TDMonsterSpawner.Init([Area(0.5f, 6.5f)], 7.5f, 0f, 1.5f, [NormalType, BossType]);
        var fresh = cache.GetFramePlayer("TD_Beetle.prefab")!;
        cache.RecycleFramePlayer(fresh);
        Assert.Same(fresh, cache.GetFramePlayer("TD_Beetle.prefab"));
        Assert.Empty(Errors);
    }
}
