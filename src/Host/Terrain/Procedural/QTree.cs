using Host.Core.Logging;

namespace Host.Terrain.Procedural;

/// <summary>A shape that a query rectangle can hit.</summary>
public interface Intersector
{
    /// <summary>True when the shape touches <paramref name="rect"/> (as the shape's own rule says).</summary>
    bool Intersect(RectInt rect);

    /// <summary>True for a shape of the same kind with the same coordinates.</summary>
    bool IsSame(Intersector other);
}

/// <summary>An integer rectangle; intersection uses open intervals, so rectangles that only touch do not meet.</summary>
public sealed class RectInt : Intersector
{
    public int left;
    public int top;
    public int width;
    public int height;

    public RectInt()
    {
    }

    public RectInt(int left, int top, int width, int height)
    {
        this.left = left;
        this.top = top;
        this.width = width;
        this.height = height;
    }

    public int Right => left + width;

    public int Bottom => top + height;

    public float X => left + width * 0.5f;

    public float Y => top + height * 0.5f;

    public bool Intersect(RectInt rect) => left < rect.Right && rect.left < Right && top < rect.Bottom && rect.top < Bottom;

    public bool IsSame(Intersector other) =>
        other is RectInt r && r.left == left && r.top == top && r.width == width && r.height == height;
}

/// <summary>An integer segment; it meets a rectangle when it touches the closed rectangle (Liang–Barsky).</summary>
public sealed class SegmentInt : Intersector
{
    public int fromX;
    public int fromY;
    public int toX;
    public int toY;

    public SegmentInt()
    {
    }

    public SegmentInt(int fromX, int fromY, int toX, int toY)
    {
        this.fromX = fromX;
        this.fromY = fromY;
        this.toX = toX;
        this.toY = toY;
    }

    public bool Intersect(RectInt rect)
    {
        double dx = (double)toX - fromX, dy = (double)toY - fromY;
        double t0 = 0, t1 = 1;
        return Clip(-dx, (double)fromX - rect.left, ref t0, ref t1)
            && Clip(dx, (double)rect.Right - fromX, ref t0, ref t1)
            && Clip(-dy, (double)fromY - rect.top, ref t0, ref t1)
            && Clip(dy, (double)rect.Bottom - fromY, ref t0, ref t1);
    }

    // Real division: an integer quotient would move the clip parameters.
    private static bool Clip(double p, double q, ref double t0, ref double t1)
    {
        if (p == 0)
        {
            return q >= 0;
        }
        double r = q / p;
        if (p < 0)
        {
            if (r > t1)
            {
                return false;
            }
            t0 = Math.Max(t0, r);
        }
        else
        {
            if (r < t0)
            {
                return false;
            }
            t1 = Math.Min(t1, r);
        }
        return true;
    }

    public bool IsSame(Intersector other) =>
        other is SegmentInt s && s.fromX == fromX && s.fromY == fromY && s.toX == toX && s.toY == toY;
}

/// <summary>An integer point.</summary>
public struct PointInt : IEquatable<PointInt>
{
    public int x;
    public int y;

    public PointInt(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(PointInt other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is PointInt p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(PointInt a, PointInt b) => a.Equals(b);

    public static bool operator !=(PointInt a, PointInt b) => !a.Equals(b);
}

/// <summary>One stored shape under its id.</summary>
public sealed class Leaf
{
    public long id;
    public Intersector insector;

    public Leaf(long id, Intersector insector)
    {
        this.id = id;
        this.insector = insector;
    }

    public bool IsSegmentIntersect(RectInt rect) => insector.Intersect(rect);
}

/// <summary>A node of the index: four children, or a list of the shapes that touch it.</summary>
public class QTreeNode
{
    public RectInt rect;
    public QTreeNode[]? children;
    public List<Leaf>? leaves;

    public QTreeNode(int left, int top, int width, int height, int minSize)
    {
        rect = new RectInt(left, top, width, height);
        if (minSize >= width)
        {
            return;
        }
        int w0 = width / 2, h0 = height / 2;
        var c0 = new QTreeNode(left, top, w0, h0, minSize);
        var c1 = new QTreeNode(left + w0, top, width - w0, h0, minSize);
        var c2 = new QTreeNode(left, top + h0, w0, height - h0, minSize);
        var c3 = new QTreeNode(left + w0, top + h0, width - w0, height - h0, minSize);
        children = [c0, c1, c2, c3];
    }

    public int Left => rect.left;

    public int Top => rect.top;

    public int Width => rect.width;

    public int Height => rect.height;

    public int Right => rect.Right;

    public int Bottom => rect.Bottom;
}

/// <summary>
/// The scripts' spatial index of rectangles and segments under 64-bit ids, a quad-tree whose depth is
/// fixed when it is built. Main thread only.
/// </summary>
public sealed class QTree : QTreeNode
{
    /// <summary>The deepest tree built up front (4^8 leaf nodes); a smaller minimum size is raised to fit.</summary>
    public const int MaxDepth = 8;

    private readonly Dictionary<long, Leaf> leafById = [];
    private readonly HashSet<long> found = [];
    private readonly List<long> foundOrder = [];
    private readonly RectInt query = new();

    public QTree(int left, int top, int width, int height, int minSize)
        : base(left, top, width, height, EffectiveMinSize(width, minSize))
    {
    }

    /// <summary>
    /// At least 1 (a width-1 node would split into 0 and 1 forever), and large enough that the tree stays
    /// within <see cref="MaxDepth"/> levels.
    /// </summary>
    internal static int EffectiveMinSize(int width, int minSize)
    {
        int size = Math.Max(1, minSize);
        // Widths halve (rounding up on the larger side) at each level.
        long w = Math.Max(1, width);
        for (int i = 0; i < MaxDepth; i++)
        {
            w = (w + 1) / 2;
        }
        if (size < w)
        {
            Logger.LogWarning($"QTree: minimum size {minSize} raised to {w} for a {width}-wide tree");
            size = (int)w;
        }
        return size;
    }

    public void AddRect(long id, int left, int top, int width, int height) => AddItem(id, new RectInt(left, top, width, height));

    public void AddSegment(long id, int fromX, int fromY, int toX, int toY) => AddItem(id, new SegmentInt(fromX, fromY, toX, toY));

    public void Remove(long id)
    {
        if (leafById.Remove(id, out var leaf))
        {
            RemoveLeaf(this, leaf);
        }
    }

    public long[] GetInterects(int left, int top, int width, int height)
    {
        Collect(left, top, width, height);
        return [.. foundOrder];
    }

    /// <summary>The ids of <see cref="GetInterects"/> into <paramref name="into"/> (cleared first), without an array.</summary>
    public void GetInterects(int left, int top, int width, int height, List<long> into)
    {
        Collect(left, top, width, height);
        into.Clear();
        into.AddRange(foundOrder);
    }

    public long[] RemoveInArea(int left, int top, int width, int height)
    {
        var ids = GetInterects(left, top, width, height);
        foreach (var id in ids)
        {
            Remove(id);
        }
        return ids;
    }

    public void Clear()
    {
        leafById.Clear();
        ClearNode(this);
    }

    /// <summary>Number of stored ids.</summary>
    public int Count => leafById.Count;

    private void Collect(int left, int top, int width, int height)
    {
        found.Clear();
        foundOrder.Clear();
        query.left = left;
        query.top = top;
        query.width = width;
        query.height = height;
        CollectIntersecting(this, query);
    }

    private void AddItem(long id, Intersector shape)
    {
        if (leafById.TryGetValue(id, out var old))
        {
            if (old.insector.IsSame(shape))
            {
                return;
            }
            RemoveLeaf(this, old);
            leafById.Remove(id);
        }
        var leaf = new Leaf(id, shape);
        if (InsertLeaf(this, leaf))
        {
            leafById[id] = leaf;
        }
    }

    private static bool InsertLeaf(QTreeNode node, Leaf leaf)
    {
        if (!leaf.IsSegmentIntersect(node.rect))
        {
            return false;
        }
        if (node.children != null)
        {
            foreach (var child in node.children)
            {
                InsertLeaf(child, leaf);
            }
        }
        else
        {
            (node.leaves ??= []).Add(leaf);
        }
        return true;
    }

    private static void RemoveLeaf(QTreeNode node, Leaf leaf)
    {
        if (!leaf.IsSegmentIntersect(node.rect))
        {
            return;
        }
        if (node.children != null)
        {
            foreach (var child in node.children)
            {
                RemoveLeaf(child, leaf);
            }
        }
        else if (node.leaves != null)
        {
            int i = node.leaves.FindIndex(l => ReferenceEquals(l, leaf));
            if (i >= 0)
            {
                node.leaves.RemoveAt(i);
            }
        }
    }

    private void CollectIntersecting(QTreeNode node, RectInt q)
    {
        if (!q.Intersect(node.rect))
        {
            return;
        }
        if (node.children != null)
        {
            foreach (var child in node.children)
            {
                CollectIntersecting(child, q);
            }
            return;
        }
        if (node.leaves == null)
        {
            return;
        }
        foreach (var leaf in node.leaves)
        {
            if (!found.Contains(leaf.id) && leaf.IsSegmentIntersect(q) && found.Add(leaf.id))
            {
                foundOrder.Add(leaf.id);
            }
        }
    }

    private static void ClearNode(QTreeNode node)
    {
        node.leaves?.Clear();
        if (node.children != null)
        {
            foreach (var child in node.children)
            {
                ClearNode(child);
            }
        }
    }
}
