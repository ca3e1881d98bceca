using Engine;
using Engine.UI;

namespace Host.Ui.Guide;

/// <summary>
/// The guide screen's mask: when the screen is shown ("OnShowGuideUI" with the guide camera's
/// corners in the guide root's space) it dims the whole view except the step's frame, and keeps
/// the hole on the frame while the arrow follows its target. The frame is the union of the
/// screen's own widget and the unit square of the child <see cref="frame"/>.
/// </summary>
public sealed class GuideMask : Behaviour
{
    public Color color = new(0f, 0f, 0f, 0.55f);

    /// <summary>Draw order of the mask's pieces: below the frame, pointer and tip.</summary>
    public int depth = -1;

    /// <summary>Path of the child whose unit square is the frame.</summary>
    public string frame = GuideUI.ArrowEffect + "/ring";

    private readonly UITexture?[] pieces = new UITexture?[4];
    private Rect view;
    private bool shown;
    private UIWidget? own;
    private Transform? frameTransform;

    /// <summary>The four pieces (top, bottom, left, right of the hole), once shown.</summary>
    internal IReadOnlyList<UITexture?> Pieces => pieces;

    /// <summary>Sent by the guide engine with the guide camera's corners in the guide root's space.</summary>
    public void OnShowGuideUI(List<Vector3> corners)
    {
        if (corners == null || corners.Count == 0)
        {
            return;
        }
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var c in corners)
        {
            (minX, minY) = (MathF.Min(minX, c.x), MathF.Min(minY, c.y));
            (maxX, maxY) = (MathF.Max(maxX, c.x), MathF.Max(maxY, c.y));
        }
        view = Rect.MinMaxRect(MathF.Floor(minX), MathF.Floor(minY), MathF.Ceiling(maxX), MathF.Ceiling(maxY));
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i] == null)
            {
                var go = new GameObject("mask");
                go.Transform.SetParent(Transform, false);
                pieces[i] = go.AddComponent<UITexture>();
            }
            pieces[i]!.color = color;
            pieces[i]!.depth = depth;
        }
        own = GetComponent<UIWidget>();
        frameTransform = string.IsNullOrEmpty(frame) ? null : Transform.Find(frame);
        shown = true;
        Place();
    }

    protected override void LateUpdate()
    {
        if (shown)
        {
            Place();
        }
    }

    // Edges on whole units, so the pieces meet without a gap or a doubled seam.
    private void Place()
    {
        var space = Transform.Parent;
        var hole = Hole(space);
        var x0 = Math.Clamp(MathF.Floor(hole.xMin), view.xMin, view.xMax);
        var x1 = Math.Clamp(MathF.Ceiling(hole.xMax), x0, view.xMax);
        var y0 = Math.Clamp(MathF.Floor(hole.yMin), view.yMin, view.yMax);
        var y1 = Math.Clamp(MathF.Ceiling(hole.yMax), y0, view.yMax);
        Set(pieces[0], space, view.xMin, y1, view.xMax, view.yMax);
        Set(pieces[1], space, view.xMin, view.yMin, view.xMax, y0);
        Set(pieces[2], space, view.xMin, y0, x0, y1);
        Set(pieces[3], space, x1, y0, view.xMax, y1);
    }

    private Rect Hole(Transform? space)
    {
        var hasOwn = own != null && EngineObject.IsAlive(own);
        var hasFrame = frameTransform != null && EngineObject.IsAlive(frameTransform);
        var hole = hasOwn ? Bounds(space, Transform, own!.LocalRect) : default;
        if (!hasFrame)
        {
            return hole;
        }
        var r = Bounds(space, frameTransform!, new Rect(-0.5f, -0.5f, 1f, 1f));
        return hasOwn ? Rect.MinMaxRect(MathF.Min(hole.xMin, r.xMin), MathF.Min(hole.yMin, r.yMin), MathF.Max(hole.xMax, r.xMax), MathF.Max(hole.yMax, r.yMax)) : r;
    }

    private static Rect Bounds(Transform? space, Transform of, Rect local)
    {
        var a = ToSpace(space, of.TransformPoint(new Vector3(local.xMin, local.yMin, 0f)));
        var b = ToSpace(space, of.TransformPoint(new Vector3(local.xMax, local.yMax, 0f)));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    private static Vector3 ToSpace(Transform? space, Vector3 world) => space != null ? space.InverseTransformPoint(world) : world;

    private static void Set(UITexture? piece, Transform? space, float x0, float y0, float x1, float y1)
    {
        if (piece == null || !EngineObject.IsAlive(piece))
        {
            return;
        }
        var centre = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        piece.Transform.Position = space != null ? space.TransformPoint(centre) : centre;
        piece.width = (int)(x1 - x0);
        piece.height = (int)(y1 - y0);
    }
}
