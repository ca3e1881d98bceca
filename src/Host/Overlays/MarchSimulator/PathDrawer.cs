/*
 * Feeds a line renderer with the part of a march route that is in view. SetData stores the route,
 * sets width and material values, registers Redraw with the update manager and draws once; Redraw
 * then picks the drawing method by the route's flags. Another army's route also needs
 * SetDLineStart, called after SetData, to supply the head where its two legs meet. The drawing
 * methods keep the renderer's point count and _isVisible in step, and OnDestroy takes the callback
 * off the manager.
 */
using Engine;
using Engine.Rendering;

namespace Host.Overlays.MarchSimulator;

/// <summary>
/// Draws one march route with the object's line renderer: the own army's route (the segments in view),
/// a spy's straight line, or another army's two legs meeting at its head, clipped to the view square.
/// Refreshed by the map ticker. Main thread only.
/// </summary>
public sealed class PathDrawer : Behaviour
{
    public const float ownWidth = 0.2f;
    public const float otherWidth = 0.11f;

    private static readonly int xFactorId = Shader.PropertyToID("_XFactor");
    private static readonly int speedId = Shader.PropertyToID("_Speed");

    private bool active = true;
    private Color color = Color.white;
    private MaterialPropertyBlock? propertyBlock;
    private float width = ownWidth;
    private float speed = 1f;
    private Path? path;
    private LineRenderer? _pathRenderer;
    private bool _isVisible;
    private PathLineDirect? leg0, leg1;
    private bool hasHead;
    private Vector3 head;
    /// <summary>
    /// Index range into the route's AllPoses, end exclusive; both are -1 when no run of an own
    /// route is in view.
    /// </summary>
    private int _sIndex = -1, _eIndex = -1;
    /// <summary>
    /// Reused buffer for the straight-line cases, sized for the largest: start, head and end.
    /// </summary>
    private readonly Vector3[] points = new Vector3[3];
    private UpdateDelegate? redraw;
    private bool registered;

    /// <summary>
    /// Setting it only switches Redraw on or off. Reading it also requires the line to be visible,
    /// so it can return false right after being set to true.
    /// </summary>
    public bool Active
    {
        get => active && _isVisible;
        set => active = value;
    }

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
            if (Renderer != null)
            {
                Renderer.StartColor = value;
                Renderer.EndColor = value;
            }
        }
    }

    /// <summary>
    /// SetData resets this to 1, so a different speed has to be set after it.
    /// </summary>
    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            ApplyMaterialProperties();
        }
    }

    public bool IsVisible => _isVisible;

    /// <summary>The route drawn.</summary>
    public Path? Route => path;

    /// <summary>Range of route points drawn by the last own-route refresh.</summary>
    public (int start, int end) DrawnRange => (_sIndex, _eIndex);

    /// <summary>
    /// Looked up on first use and kept; while the lookup gives null, each access tries again.
    /// </summary>
    private LineRenderer? Renderer => _pathRenderer ??= GetComponent<LineRenderer>();

    /// <summary>Takes the route and draws it once; the ticker refreshes it from then on.</summary>
    public void SetData(Path route)
    {
        path = route;
        speed = 1f;
        ApplyMaterialProperties();
        if (route.IsSelfArmy && !route.IsSpy)
        {
            SetWidth(ownWidth);
        }
        else
        {
            SetWidth(otherWidth);
            if (Renderer != null)
            {
                Renderer.NumCornerVertices = 3;
            }
        }
        // Set before the first Redraw because Hide does nothing while this is false; a route that
        // starts out of view would otherwise keep whatever points the renderer held.
        _isVisible = true;
        // Repeated because the texture factor depends on the width, which has only now been set.
        ApplyMaterialProperties();
        Register();
        Redraw();
    }

    private void SetWidth(float w)
    {
        width = w;
        if (Renderer != null)
        {
            Renderer.WidthMultiplier = w;
        }
    }

    /// <summary>The march's current point (another army's march only): the two legs meet there.</summary>
    public void SetDLineStart(float x, float y, float z)
    {
        // Only another army's route has the two legs needed here; before SetData there is no route
        // and the call is ignored.
        if (path == null || path.IsSpy || path.IsSelfArmy || path.Lines.Length < 2)
        {
            return;
        }
        head = new Vector3(x, y, z);
        hasHead = true;
        leg0 ??= path.Lines[0] as PathLineDirect;
        leg1 ??= path.Lines[1] as PathLineDirect;
        if (leg0 != null)
        {
            // The first leg ends at the head and the second starts there. CompareY and CalABC
            // follow each move, before the next redraw clips the legs; this method itself draws
            // nothing.
            leg0.SetTo(x, y, z);
            leg0.CompareY();
            leg0.CalABC();
        }
        if (leg1 != null)
        {
            leg1.SetFrom(x, y, z);
            leg1.CompareY();
            leg1.CalABC();
        }
    }

    public void DestroySelf() => Destroy(GameObject);

    private void ApplyMaterialProperties()
    {
        if (Renderer == null)
        {
            return;
        }
        propertyBlock ??= new MaterialPropertyBlock();
        // The factor is the tiling divided by the width: with a tiling of 1, width 0.2 gives 5 and
        // width 0.11 about 9.09.
        propertyBlock.SetFloat(xFactorId, MapPathUtil.GetXFactor(width));
        propertyBlock.SetFloat(speedId, speed * -8f);
        Renderer.SetPropertyBlock(propertyBlock);
    }

    private void Register()
    {
        var m = UpdateManager.Instance;
        // Kept in a field so that registering and unregistering pass the same delegate.
        redraw ??= Redraw;
        // Drops an earlier registration first, so a second SetData does not leave the callback
        // registered twice.
        Unregister();
        if (path!.IsSelfArmy && !path.IsSpy)
        {
            m.RegistUpdate(redraw);
        }
        else
        {
            m.RegistForceUpdate(redraw);
        }
        registered = true;
    }

    private void Unregister()
    {
        // Uses Existing and accepts null, since the manager may be absent when the drawer is
        // destroyed.
        var m = UpdateManager.Existing;
        if (redraw == null || !registered || m == null)
        {
            return;
        }
        // Removed from both lists, because path may already be the new route and no longer tells
        // which list the old one used.
        m.UnRegistUpdate(redraw);
        m.UnRegistForceUpdate(redraw);
        registered = false;
    }

    /// <summary>Refreshes what the line renderer shows (a ticker callback).</summary>
    public void Redraw()
    {
        if (!active || path == null || path.IsEmpty || Renderer == null)
        {
            return;
        }
        // Spy is tested first, as in Path.SetData: a route with both flags set was built as a
        // single straight line, not as a grid route.
        if (path.IsSpy)
        {
            DrawSpyLine();
        }
        else if (path.IsSelfArmy)
        {
            DrawRoute();
        }
        else
        {
            DrawTwoLegs();
        }
    }

    private void Hide()
    {
        // Skips the renderer when the line is already hidden, as this runs on each refresh out of
        // view.
        if (_isVisible)
        {
            Renderer!.PositionCount = 0;
            _isVisible = false;
        }
    }

    private void DrawRoute()
    {
        _sIndex = _eIndex = -1;
        int first = -1, last = -1;
        var lines = path!.Lines;
        for (int i = 0; i < lines.Length; i++)
        {
            // Finds the first and last run in view. Runs between them are drawn even if out of
            // view, because the renderer shows one unbroken line.
            if (PathLineMethod.IsInScreen(lines[i]))
            {
                if (first < 0)
                {
                    first = i;
                }
                last = i;
            }
        }
        if (first < 0)
        {
            Hide();
            return;
        }
        _sIndex = lines[first].StartIndex;
        _eIndex = lines[last].EndIndex;
        // With two runs and no slope points, the runs hold indices 0 to 4 and 4 to 8: both in view
        // give 8 points, only the second gives 4 starting at index 4.
        int count = _eIndex - _sIndex;
        if (Renderer!.PositionCount != count)
        {
            Renderer.PositionCount = count;
        }
        Renderer.SetPositions(path.AllPoses.AsSpan(_sIndex, count));
        _isVisible = true;
    }

    private void DrawSpyLine()
    {
        leg0 ??= path!.Lines[0] as PathLineDirect;
        var m = UpdateManager.Instance;
        // Clips the line to the view square, which runs from (MinX, MinZ) over Size on both axes;
        // a and b are the ends of what remains.
        if (leg0 != null && PathLineMethod.GetCrossPos(leg0, m.MinX, m.MinZ, m.MinX + m.Size, m.MinZ + m.Size, out var a, out var b))
        {
            points[0] = a;
            points[1] = b;
            Show(2);
            return;
        }
        Hide();
    }

    private void DrawTwoLegs()
    {
        // Until the head is known the renderer is left as it is.
        if (!hasHead || leg0 == null || leg1 == null)
        {
            return;
        }
        var m = UpdateManager.Instance;
        float minX = m.MinX, minZ = m.MinZ, maxX = m.MinX + m.Size, maxZ = m.MinZ + m.Size;
        bool in0 = PathLineMethod.GetCrossPos(leg0, minX, minZ, maxX, maxZ, out var a0, out var b0);
        bool in1 = PathLineMethod.GetCrossPos(leg1, minX, minZ, maxX, maxZ, out var a1, out var b1);
        // With both legs in view the line runs from the first leg's clipped start through the head
        // to the second leg's clipped end; b0 and a1 are not needed.
        if (in0 && in1)
        {
            points[0] = a0;
            points[1] = head;
            points[2] = b1;
            Show(3);
        }
        else if (in0 || in1)
        {
            // Only one leg is in view, so its two clipped ends make the whole line.
            points[0] = in0 ? a0 : a1;
            points[1] = in0 ? b0 : b1;
            Show(2);
        }
        else
        {
            Hide();
        }
    }

    private void Show(int count)
    {
        if (Renderer!.PositionCount != count)
        {
            Renderer.PositionCount = count;
        }
        // Passes only the first count entries; with two points, the third may still hold an older
        // value.
        Renderer.SetPositions(points.AsSpan(0, count));
        _isVisible = true;
    }

    protected override void OnDestroy()
    {
        // Without this the manager would go on calling Redraw on a destroyed drawer.
        Unregister();
        base.OnDestroy();
    }
}
