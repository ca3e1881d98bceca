/*
 * Builds small navigation maps from rows of text, registers them with NavMesh, places agents on
 * them and steps the engine through frames. Add passes its rows through Grid, which turns them
 * into cell areas. The constructor and Dispose both reset the engine loop, so objects of one test
 * do not carry over into the next.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Surfaces drawn as rows of text (north row first: '#' blocked, '.' area 0, a digit that area) and agents on them.</summary>
public abstract class NavigationFixture : IDisposable
{
    /// <summary>10 × 8, like the battle map "td_test": a road from the west end of a two-cell band in the north, bending south.</summary>
    protected static readonly string[] LCorridor =
    [
        "##########",
        "#......###",
        "#......###",
        "#####..###",
        "#####..###",
        "#####..###",
        "#####..###",
        "##########",
    ];

    /// <summary>
    /// Centre of cell (1, 5), the lower row of the northern band; the goal is the centre of cell
    /// (5, 1), near the south end of the road.
    /// </summary>
    protected static readonly Vector3 LStart = new(1.5f, 0f, 5.5f);
    protected static readonly Vector3 LGoal = new(5.5f, 0f, 1.5f);

    protected NavigationFixture() => EngineLoop.Reset();

    public virtual void Dispose() => EngineLoop.Reset();

    protected static NavMeshData Grid(int agentType, string[] rows, float cellSize = 1f, Vector3 origin = default)
    {
        // The first row sets the width, so a shorter later row would run out of range.
        var w = rows[0].Length;
        var h = rows.Length;
        var cells = new byte[w * h];
        for (var r = 0; r < h; r++)
        {
            // Text starts in the north but z grows northwards, so rows are flipped: with 8 rows,
            // row 0 becomes z = 7.
            var z = h - 1 - r;
            for (var x = 0; x < w; x++)
            {
                var c = rows[r][x];
                cells[x + z * w] = c == '#' ? NavMeshData.NotWalkable : c == '.' ? (byte)0 : (byte)(c - '0');
            }
        }
        return NavMeshData.FromAreas(agentType, w, h, cells, cellSize, origin);
    }

    protected static NavMeshDataInstance Add(string[] rows, int agentType = 0) => NavMesh.AddNavMeshData(Grid(agentType, rows));

    protected static NavMeshAgent Agent(Vector3 at, float speed = 2f, int priority = 50, int agentType = 0)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.agentTypeID = agentType;
        a.speed = speed;
        a.acceleration = 0f;
        a.angularSpeed = 360f;
        a.avoidancePriority = priority;
        return a;
    }

    /// <summary>
    /// Simulated time is n × dt, so 10 frames at the default step cover one second.
    /// </summary>
    protected static void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++)
        {
            EngineLoop.Tick(dt);
        }
    }

    protected static bool Near(Vector3 a, Vector3 b, float tolerance = 5e-3f) => Vector3.Distance(a, b) <= tolerance;
}
