using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>
/// Draws a ribbon through a list of points: width and colour run from start to end, corners can be
/// rounded with extra vertices, and u follows the distance along the line (v is 0 on one edge and 1
/// on the other). The mesh is rebuilt only when something changed (or, facing the view, when the
/// drawing camera moved); buffers are reused. Main thread only.
/// </summary>
public sealed class LineRenderer : Renderer
{
    // The settings a prefab gives under these names. Not readonly: the object cloner copies them.
    [SerializeField]
#pragma warning disable IDE0044
    private List<Vector3> points = [];
#pragma warning restore IDE0044
    [SerializeField]
    private float startWidth = 1f;
    [SerializeField]
    private float endWidth = 1f;
    [SerializeField]
    private float widthMultiplier = 1f;
    [SerializeField]
    private Color startColor = Color.white;
    [SerializeField]
    private Color endColor = Color.white;
    [SerializeField]
    private int numCornerVertices;
    [SerializeField]
    private bool useWorldSpace = true;
    [SerializeField]
    private bool loop;
    [SerializeField]
    private LineTextureMode textureMode;
    [SerializeField]
    private LineAlignment alignment;

    [NonSerialized]
    private Mesh? mesh;
    [NonSerialized]
    private bool dirty = true;
    [NonSerialized]
    private Vector3 builtForCamera;
    [NonSerialized]
    private Bounds localBounds;
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colours = [];
    private readonly List<int> indices = [];
    private readonly List<float> distances = [];

    public int PositionCount
    {
        get => points.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < points.Count)
            {
                points.RemoveRange(value, points.Count - value);
            }
            while (points.Count < value)
            {
                points.Add(Vector3.zero);
            }
            dirty = true;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Line has {points.Count} positions.");
        }
        points[index] = position;
        dirty = true;
    }

    public Vector3 GetPosition(int index) => points[index];

    /// <summary>Replaces all positions (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        points.Clear();
        points.AddRange(positions);
        dirty = true;
    }

    public void SetPositions(Vector3[] positions) => SetPositions((ReadOnlySpan<Vector3>)positions);

    /// <summary>Copies the positions into <paramref name="into"/>; returns how many.</summary>
    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, points.Count);
        points.CopyTo(0, into, 0, n);
        return n;
    }

    public float StartWidth { get => startWidth; set => Set(ref startWidth, value); }
    public float EndWidth { get => endWidth; set => Set(ref endWidth, value); }
    public float WidthMultiplier { get => widthMultiplier; set => Set(ref widthMultiplier, value); }
    public Color StartColor { get => startColor; set => Set(ref startColor, value); }
    public Color EndColor { get => endColor; set => Set(ref endColor, value); }

    /// <summary>Extra vertex pairs that round each corner (0: a mitred corner).</summary>
    public int NumCornerVertices { get => numCornerVertices; set => Set(ref numCornerVertices, Math.Clamp(value, 0, 90)); }

    /// <summary>Positions are in world space (true) or in the transform's space.</summary>
    public bool UseWorldSpace { get => useWorldSpace; set => Set(ref useWorldSpace, value); }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => loop; set => Set(ref loop, value); }

    public LineTextureMode TextureMode { get => textureMode; set => Set(ref textureMode, value); }

    public LineAlignment Alignment { get => alignment; set => Set(ref alignment, value); }

    /// <summary>The built mesh (for tests and tools); rebuilt for the view of <paramref name="camera"/> when needed.</summary>
    public Mesh BakeMesh(Camera? camera)
    {
        Rebuild(camera);
        return mesh!;
    }

    internal override Mesh? GetMesh(Camera camera)
    {
        Rebuild(camera);
        return mesh!.VertexCount > 0 ? mesh : null;
    }

    internal override Matrix4x4 DrawMatrix => useWorldSpace ? Matrix4x4.identity : Transform.LocalToWorldMatrix;

    internal override Bounds LocalBounds
    {
        get
        {
            if (dirty)
            {
                MeasureBounds();
            }
            return localBounds;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(mesh);
        mesh = null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            dirty = true;
        }
    }

    private void MeasureBounds()
    {
        if (points.Count == 0)
        {
            localBounds = default;
            return;
        }
        var min = points[0];
        var max = min;
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var pad = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
        var padding = new Vector3(pad, pad, pad);
        localBounds = new Bounds((min + max) * 0.5f, max - min + padding * 2f);
    }

    private void Rebuild(Camera? camera)
    {
        mesh ??= CreateMesh();
        Vector3 eye = default;
        if (alignment == LineAlignment.View && camera != null)
        {
            eye = camera.Transform.Position;
            if (!useWorldSpace)
            {
                eye = Transform.InverseTransformPoint(eye);
            }
            if (eye != builtForCamera)
            {
                dirty = true;
            }
        }
        if (!dirty)
        {
            return;
        }
        dirty = false;
        builtForCamera = eye;
        MeasureBounds();
        vertices.Clear();
        uvs.Clear();
        colours.Clear();
        indices.Clear();
        mesh.Clear();

        var n = points.Count;
        var segments = loop ? n : n - 1;
        if (n < 2)
        {
            return;
        }
        distances.Clear();
        var total = 0f;
        distances.Add(0f);
        for (var i = 1; i <= segments; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i % n]);
            distances.Add(total);
        }
        // Seen by a viewer looking along the transform's +z.
        var planeNormal = useWorldSpace ? -Transform.Forward : Vector3.back;
        // Content sets the field without the property's limit.
        var cornerVertices = Math.Clamp(numCornerVertices, 0, 90);
        for (var i = 0; i <= segments; i++)
        {
            var p = points[i % n];
            var t = total > 0f ? distances[i] / total : (float)i / segments;
            var half = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * 0.5f;
            var colour = Color.Lerp(startColor, endColor, t);
            var u = textureMode == LineTextureMode.Tile ? distances[i] : t;
            var normal = alignment == LineAlignment.View && camera != null ? eye - p : planeNormal;

            var hasIn = i > 0 || loop;
            var hasOut = i < segments || loop;
            var dirIn = hasIn ? Direction(points[(i - 1 + n) % n], p) : default;
            var dirOut = hasOut ? Direction(p, points[(i + 1) % n]) : default;
            if (!hasIn)
            {
                dirIn = dirOut;
            }
            if (!hasOut || (loop && i == segments))
            {
                dirOut = loop && i == segments ? Direction(p, points[1 % n]) : dirIn;
            }
            var sideIn = Side(dirIn, normal);
            var sideOut = Side(dirOut, normal);
            var corner = cornerVertices > 0 && i > 0 && i < segments && Vector3.Dot(sideIn, sideOut) < 0.9999f;
            if (corner)
            {
                for (var k = 0; k <= cornerVertices + 1; k++)
                {
                    var turn = Quaternion.Slerp(Quaternion.identity, Quaternion.FromToRotation(sideIn, sideOut), (float)k / (cornerVertices + 1));
                    var side = turn * sideIn;
                    AddPair(p, side * half, u, colour);
                }
            }
            else
            {
                // Mitre: the bisector, lengthened so both edges keep their width (capped at twice).
                var side = (sideIn + sideOut).normalized;
                if (side.sqrMagnitude < 1e-12f)
                {
                    side = sideOut;
                }
                var cos = Vector3.Dot(side, sideOut);
                var scale = cos > 0.5f ? 1f / cos : 2f;
                AddPair(p, side * (half * scale), u, colour);
            }
        }
        for (var q = 0; q + 3 < vertices.Count; q += 2)
        {
            // Clockwise as seen from the side the width faces.
            indices.Add(q);
            indices.Add(q + 1);
            indices.Add(q + 2);
            indices.Add(q + 1);
            indices.Add(q + 3);
            indices.Add(q + 2);
        }
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colours);
        mesh.SetTriangles(indices, 0, false);
        mesh.Bounds = localBounds;
    }

    private void AddPair(Vector3 p, Vector3 offset, float u, Color colour)
    {
        vertices.Add(p - offset);
        vertices.Add(p + offset);
        uvs.Add(new Vector2(u, 0f));
        uvs.Add(new Vector2(u, 1f));
        colours.Add(colour);
        colours.Add(colour);
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.sqrMagnitude > 1e-20f ? d.normalized : Vector3.forward;
    }

    // Points to the left of the direction of travel, seen from the side the normal points to.
    private static Vector3 Side(Vector3 direction, Vector3 normal)
    {
        var s = Vector3.Cross(direction, normal);
        if (s.sqrMagnitude < 1e-12f)
        {
            s = Vector3.Cross(direction, MathF.Abs(direction.y) < 0.9f ? Vector3.up : Vector3.right);
        }
        return s.normalized;
    }

    private static Mesh CreateMesh()
    {
        var m = new Mesh { Name = "Line" };
        m.MarkDynamic();
        return m;
    }
}
