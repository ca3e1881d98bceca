using Engine;
using Engine.Rendering;

namespace Host.Battle;

/// <summary>
/// A drawn monster path as a smooth line on the ground: straight stretches stay straight and each
/// corner becomes a quadratic curve from at most one unit before it to at most one unit after it.
/// Script-bound; main thread only.
/// </summary>
public sealed class TDPathLine : Behaviour
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    public LineRenderer? lineRender;
    public Color color = new(0.8f, 0f, 0f, 0f);
    public int index;
    public Vector3 startPoint1;
    public Vector3 startPoint2;

    private readonly List<Vector3> points = [];
    private readonly List<Corner> corners = [];
    private readonly List<Vector3> control = [];
    private readonly List<Vector3> positions = [];

    /// <summary>One rounded corner. <see cref="hasLeftFar"/> and <see cref="hasRightFar"/> say whether the far points are there, so a point at the origin still counts.</summary>
    public struct Corner
    {
        public Vector3 left;
        public Vector3 middle;
        public Vector3 right;
        public Vector3 leftFar;
        public Vector3 rightFar;
        public bool hasLeftFar;
        public bool hasRightFar;
    }

    /// <summary>The line's positions after the last rebuild.</summary>
    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>Takes a path record's points: the first two are the start points, the second on are appended to the line.</summary>
    public void SetPathPoints(TDPathPoint[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length > 0)
        {
            startPoint1 = new Vector3(points[0].PosX, 0f, points[0].PosZ);
        }
        if (points.Length > 1)
        {
            startPoint2 = new Vector3(points[1].PosX, 0f, points[1].PosZ);
        }
        for (int i = 1; i < points.Length; i++)
        {
            this.points.Add(new Vector3(points[i].PosX, 0f, points[i].PosZ));
        }
        RefreshPoints();
    }

    /// <summary>Appends corner points (x, 0, z) from pairs and rebuilds (tests and benchmarks).</summary>
    internal void AddPoints(ReadOnlySpan<Vector3> more)
    {
        foreach (var p in more)
        {
            points.Add(new Vector3(p.x, 0f, p.z));
        }
        RefreshPoints();
    }

    /// <summary>Rebuilds the line renderer's positions; fewer than two points draw nothing.</summary>
    public void RefreshPoints()
    {
        positions.Clear();
        int n = points.Count;
        if (n == 2)
        {
            positions.Add(points[0]);
            positions.Add(points[1]);
        }
        else if (n > 2)
        {
            BuildCorners();
            BuildControl();
            for (int i = 0; i < control.Count - 2; i += 2)
            {
                // t in single precision: it takes the nine values 0 to 0.8.
                for (float t = 0f; t < 0.9f; t += 0.1f)
                {
                    float s = 1f - t;
                    positions.Add(s * s * control[i] + 2f * t * s * control[i + 1] + t * t * control[i + 2]);
                }
            }
            positions.Add(control[^1]);
        }
        if (lineRender != null)
        {
            lineRender.PositionCount = positions.Count;
            lineRender.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
        }
    }

    private void BuildCorners()
    {
        corners.Clear();
        int n = points.Count;
        for (int k = 0; k + 2 < n; k++)
        {
            var a = points[k];
            var b = points[k + 1];
            var c = points[k + 2];
            var u = AtMostUnit(a - b);
            var v = AtMostUnit(c - b);
            corners.Add(new Corner
            {
                left = b + u,
                middle = b,
                right = b + v,
                leftFar = k == 0 ? a : Vector3.zero,
                hasLeftFar = k == 0,
                rightFar = k + 3 == n ? c : Vector3.zero,
                hasRightFar = k + 3 == n,
            });
        }
    }

    private void BuildControl()
    {
        control.Clear();
        foreach (var c in corners)
        {
            if (c.hasLeftFar)
            {
                control.Add(c.leftFar);
            }
            control.Add((control[^1] + c.left) * 0.5f);
            control.Add(c.left);
            control.Add(c.middle);
            control.Add(c.right);
            if (c.hasRightFar)
            {
                control.Add((control[^1] + c.rightFar) * 0.5f);
                control.Add(c.rightFar);
            }
        }
    }

    private static Vector3 AtMostUnit(Vector3 d) => d.sqrMagnitude > 1f ? d.normalized : d;

    /// <summary>The tint's alpha becomes 2 × rate in [0, 1], written into the line's own material.</summary>
    public void SetColorRate(float rate)
    {
        color.a = Math.Clamp(2f * rate, 0f, 1f);
        lineRender?.Material?.SetColor(ColorId, color);
    }
}
