using Engine;
using Host.Core.Data;
using Host.Core.Maths;
using Host.Render.Batching;

namespace Host.Render.Lines;

/// <summary>
/// A flat textured ribbon along a list of points, drawn as one member of the quad batcher group of
/// its material, so all lines of a material cost one draw. The second texture channel carries the
/// scroll speed. Script-facing; main thread only.
/// </summary>
public class PathLine : Rects
{
    /// <summary>The u span by which a straight line is cut into pieces.</summary>
    public const int MaxUSpan = 2048;

    private const float SamePointSq = 1e-10f;

    // Shared by every line's point-by-point building calls: one line is built at a time.
    private static readonly List<Vector3> scratchPoints = [];
    private static readonly List<Vector3> straightPoints = [];

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uvs = [];
    private readonly RectsGroup group;
    private readonly float width;
    private readonly float uvScale;
    private readonly float uvHeight;
    private float speed = 1f;
    private Color color = Color.white;
    private float uvOffset;

    /// <summary>A line of the given ribbon width, u advance per width of length and v of the second edge; not placed.</summary>
    public PathLine(RectsGroup group, float width, float uvScale, float uvHeight)
    {
        ArgumentNullException.ThrowIfNull(group);
        this.group = group;
        this.width = width;
        this.uvScale = uvScale;
        this.uvHeight = uvHeight;
    }

    /// <summary>A line in the shared group of the material of that name.</summary>
    public static PathLine Create(string materialName, float width, float uvScale, float uvHeight) =>
        new(LineManager.Instance.GetOrCreateGroup(materialName), width, uvScale, uvHeight);

    /// <summary>A line in <paramref name="group"/>.</summary>
    public static PathLine Create(RectsGroup group, float width, float uvScale, float uvHeight) =>
        new(group, width, uvScale, uvHeight);

    /// <summary>The material of that name's line group (made when missing).</summary>
    public static Engine.Rendering.Material? GetMaterial(string materialName) =>
        LineManager.Instance.GetOrCreateGroup(materialName).Material;

    public override int Segments => vertices.Count / 2 - 1;

    /// <summary>The group fixed at construction.</summary>
    public RectsGroup Group => group;

    /// <summary>Placed in its group. Writing true puts the line back with its points, false takes it out.</summary>
    public bool active
    {
        get => IsPlaced;
        set
        {
            if (value == IsPlaced || !GroupAlive)
            {
                return;
            }
            if (value)
            {
                group.Add(this);
            }
            else
            {
                group.Remove(this);
            }
        }
    }

    /// <summary>Colour of every vertex; a new one refills this line's colours only.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (value == color)
            {
                return;
            }
            color = value;
            if (IsPlaced && GroupAlive)
            {
                group.Refresh(this, false, false, true, false);
            }
        }
    }

    /// <summary>Scroll speed in the second texture channel; a new one refills this line's channel only.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (value == speed)
            {
                return;
            }
            speed = value;
            if (IsPlaced && GroupAlive)
            {
                group.Refresh(this, false, false, false, true);
            }
        }
    }

    /// <summary>The ribbon positions, two per point (tests).</summary>
    internal List<Vector3> Vertices => vertices;

    /// <summary>The texture coordinates, two per point (tests).</summary>
    internal List<Vector2> UVs => uvs;

    private bool GroupAlive => EngineObject.IsAlive(group);

    /// <summary>A straight line, cut into pieces of less than 1.5 × 2048 in u.</summary>
    public void Initiate(Vector3 from, Vector3 to)
    {
        SubdivideStraight(from, to, straightPoints);
        SetPoints(straightPoints, 0f);
    }

    /// <summary>A line through the little-endian float triples of the blob; u starts at the fraction of <paramref name="offset"/>.</summary>
    public void InitiateByBytes(StringBytes blob, float offset)
    {
        ArgumentNullException.ThrowIfNull(blob);
        scratchPoints.Clear();
        MyPacker.UnpackToVector3s(blob.bytes, scratchPoints);
        SetPoints(scratchPoints, offset);
    }

    /// <summary>Starts a point-by-point build.</summary>
    public void InitiatePrepare() => scratchPoints.Clear();

    public void InitiateAdd(Vector3 point) => scratchPoints.Add(point);

    /// <summary>Builds the line from the points added since <see cref="InitiatePrepare"/>.</summary>
    public void InitiatePush() => SetPoints(scratchPoints, 0f);

    /// <summary>Roads move each vertex onto the ground; a plain line keeps it.</summary>
    public virtual Vector3 AdjustPoint(Vector3 point) => point;

    public override void FillVertices(Vector3[] buffer) => vertices.CopyTo(buffer, StartIndex);

    public override void FillUVs(Vector2[] buffer) => uvs.CopyTo(buffer, StartIndex);

    public override void FillColor(Color[] buffer) => Array.Fill(buffer, color, StartIndex, vertices.Count);

    public override void FillUV2s(Vector2[] buffer) => Array.Fill(buffer, new Vector2(speed, 100f), StartIndex, uvs.Count);

    /// <summary>The ends and, when n = d / maxSpan − 0.5 truncated is above 0, n evenly spaced points between them.</summary>
    internal void SubdivideStraight(Vector3 from, Vector3 to, List<Vector3> into)
    {
        into.Clear();
        var maxSpan = width * MaxUSpan / uvScale;
        var n = (int)(Vector3.Distance(from, to) / maxSpan - 0.5f);
        into.Add(from);
        for (var i = 1; i <= n; i++)
        {
            into.Add(from + (to - from) * ((float)i / (n + 1)));
        }
        into.Add(to);
    }

    /// <summary>
    /// Rebuilds the ribbon. The same point count refills positions and coordinates in place; another
    /// count moves the line to the end of its group; fewer than two points leave it unplaced.
    /// </summary>
    internal void SetPoints(List<Vector3> points, float offset)
    {
        uvOffset = offset - MathF.Truncate(offset);
        var alive = GroupAlive;
        if (IsPlaced && alive && points.Count == Segments + 1)
        {
            BuildRibbon(points);
            group.Refresh(this, true, true, false, false);
            return;
        }
        if (IsPlaced && alive)
        {
            group.Remove(this);
        }
        if (points.Count < 2)
        {
            vertices.Clear();
            uvs.Clear();
            return;
        }
        BuildRibbon(points);
        if (alive)
        {
            group.Add(this);
        }
    }

    private void BuildRibbon(List<Vector3> points)
    {
        vertices.Clear();
        uvs.Clear();
        var n = points.Count;
        var u = uvOffset;
        var halfWidth = width / 2f;
        float prevX = 0f, prevZ = 0f;
        var flip = false;
        var closed = false;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            Vector3 q;
            int next;
            if (i < n - 1)
            {
                next = i + 1;
                q = points[next];
            }
            else if ((p - points[0]).sqrMagnitude < SamePointSq)
            {
                closed = true;
                next = 1;
                q = points[1];
            }
            else
            {
                next = -1;
                q = p + new Vector3(prevX, 0f, prevZ);
            }
            uvs.Add(new Vector2(u, 0f));
            uvs.Add(new Vector2(u, uvHeight));
            var d = q - p;
            var len = d.magnitude;
            var dir = DirectionAt(points, p, next, d, len, prevX, prevZ);
            float yaw, m;
            if (i == 0)
            {
                yaw = -90f;
                m = halfWidth;
            }
            else
            {
                var turn = MathUtils.ConstrainPI(MathUtils.AngleFromTo(prevX, prevZ, dir.x, dir.z));
                var half = turn / 2f;
                var hd = half * Mathf.Rad2Deg;
                var sharp = MathF.Abs(hd) >= 50f;
                if (!sharp)
                {
                    m = halfWidth / MathF.Cos(half);
                    yaw = hd - 90f;
                }
                else
                {
                    m = halfWidth / MathF.Sin(half);
                    yaw = hd;
                }
                if (flip)
                {
                    yaw += 180f;
                }
                flip ^= sharp;
            }
            // About the vertical axis, positive yaw turning +z toward +x.
            var rad = yaw * Mathf.Deg2Rad;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            var offset = new Vector3(dir.x * c + dir.z * s, dir.y, -dir.x * s + dir.z * c) * m;
            prevX = dir.x;
            prevZ = dir.z;
            vertices.Add(AdjustPoint(p + offset));
            vertices.Add(AdjustPoint(p - offset));
            if (closed)
            {
                var a = vertices[^2];
                var b = vertices[^1];
                vertices[0] = flip ? b : a;
                vertices[1] = flip ? a : b;
            }
            u += len / width * uvScale;
        }
    }

    // A repeated point has no direction of its own: it takes the direction to the next distinct
    // point, or at the end the previous one, so the ribbon keeps its width and its sides.
    private static Vector3 DirectionAt(List<Vector3> points, Vector3 p, int next, Vector3 d, float len, float prevX, float prevZ)
    {
        if (len * len >= SamePointSq)
        {
            return d / len;
        }
        for (var j = next + 1; next >= 0 && j < points.Count; j++)
        {
            var e = points[j] - p;
            var l = e.magnitude;
            if (l * l >= SamePointSq)
            {
                return e / l;
            }
        }
        var prev = new Vector3(prevX, 0f, prevZ);
        return prev.sqrMagnitude > 0f ? prev.normalized : Vector3.right;
    }
}
