namespace Engine.UI;

/// <summary>
/// Lays its children out in rows and columns of <see cref="cellWidth"/> × <see cref="cellHeight"/>
/// virtual pixels: along x first (<see cref="Arrangement.Horizontal"/>) or along −y first
/// (<see cref="Arrangement.Vertical"/>), a new line after <see cref="maxPerLine"/> cells (0: one
/// line). The block of cells sits at the grid's origin as <see cref="pivot"/> says (top left: the
/// first cell's centre at the origin). Laid out when it starts, when <see cref="repositionNow"/> is
/// set (checked each late update) and on <see cref="Reposition"/>. Main thread only.
/// </summary>
public class UIGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public UIPivot pivot = UIPivot.TopLeft;

    /// <summary>Leave inactive children out of the layout (they keep their place otherwise).</summary>
    public bool hideInactive = true;

    /// <summary>Order children by name (ordinal) instead of their sibling order.</summary>
    public bool sorted;

    /// <summary>Set to lay out again at the next late update.</summary>
    public bool repositionNow;

    [NonSerialized]
    private readonly List<Transform> list = [];

    /// <summary>The children the grid lays out, in layout order (a fresh list).</summary>
    public List<Transform> GetChildList()
    {
        var result = new List<Transform>();
        Collect(result);
        return result;
    }

    /// <summary>The child in cell <paramref name="index"/> of the layout order, or null.</summary>
    public Transform? GetChild(int index)
    {
        Collect(list);
        return (uint)index < (uint)list.Count ? list[index] : null;
    }

    /// <summary>Makes <paramref name="child"/> a child of the grid (keeping its local scale) and lays out again.</summary>
    public void AddChild(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(Transform, false);
        Reposition();
    }

    /// <summary>Takes <paramref name="child"/> out of the grid (to the scene root) and lays out again; false when it was not a child.</summary>
    public bool RemoveChild(Transform child)
    {
        if (child == null || child.Parent != Transform)
        {
            return false;
        }
        child.SetParent(null, true);
        Reposition();
        return true;
    }

    /// <summary>Places the children in their cells now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        Collect(list);
        if (list.Count == 0)
        {
            return;
        }
        var perLine = maxPerLine > 0 ? maxPerLine : int.MaxValue;
        int columns, rows;
        if (arrangement == Arrangement.Horizontal)
        {
            columns = Math.Min(list.Count, perLine);
            rows = (list.Count + columns - 1) / columns;
        }
        else
        {
            rows = Math.Min(list.Count, perLine);
            columns = (list.Count + rows - 1) / rows;
        }
        // Top-left placement puts the first cell's centre on the origin; other pivots shift the block.
        var (px, py) = UIWidget.PivotOffset(pivot);
        var shiftX = -px * (columns - 1) * cellWidth;
        var shiftY = (1f - py) * (rows - 1) * cellHeight;
        for (var i = 0; i < list.Count; i++)
        {
            int column, row;
            if (arrangement == Arrangement.Horizontal)
            {
                column = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                column = i / rows;
            }
            var t = list[i];
            var z = t.LocalPosition.z;
            t.LocalPosition = new Vector3(column * cellWidth + shiftX, -row * cellHeight + shiftY, z);
        }
    }

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (repositionNow)
        {
            Reposition();
        }
    }

    private void Collect(List<Transform> into)
    {
        into.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!hideInactive || child.GameObject.ActiveSelf)
            {
                into.Add(child);
            }
        }
        if (sorted)
        {
            into.Sort(static (a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        }
    }
}
