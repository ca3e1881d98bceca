namespace Engine.UI;

/// <summary>
/// Draw lists and touches for every UI camera: cameras in depth order, and inside each camera
/// the widgets below its view root by panel depth, widget depth, then enabling order. Main thread only.
/// </summary>
public static class UISystem
{
    private static readonly List<UICamera> cameras = [];
    private static readonly List<UIWidget> widgets = [];
    private static readonly Comparison<UICamera> byDepth = static (a, b) => a.depth.CompareTo(b.depth);
    private static DrawOrder[] orderKeys = [];
    private static GameObject? pressed;
    private static GameObject? pressedWorld;

    /// <summary>Fills <paramref name="list"/> with this frame's UI, back to front. Allocation-free once warm.</summary>
    public static void BuildDrawList(UIDrawList list) => BuildDrawList(list, float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>
    /// Fills <paramref name="list"/> with the UI of the cameras whose depth is at least
    /// <paramref name="fromDepth"/> and below <paramref name="belowDepth"/> (an infinite bound takes
    /// every camera on that side), back to front.
    /// </summary>
    public static void BuildDrawList(UIDrawList list, float fromDepth, float belowDepth)
    {
        list.Clear();
        SortedCameras();
        for (var c = 0; c < cameras.Count; c++)
        {
            var depth = cameras[c].depth;
            if ((depth < fromDepth && !float.IsNegativeInfinity(fromDepth)) || (depth >= belowDepth && !float.IsPositiveInfinity(belowDepth)))
            {
                continue;
            }
            CollectWidgets(cameras[c]);
            cameras[c].HoldScreenMapping();
            try
            {
                for (var i = 0; i < widgets.Count; i++)
                {
                    widgets[i].Fill(list, cameras[c]);
                }
            }
            finally
            {
                cameras[c].ReleaseScreenMapping();
            }
        }
    }

    /// <summary>The top-most widget that takes touches at <paramref name="screen"/> (pixels, origin bottom-left).</summary>
    public static UIWidget? HitTest(Vector2 screen)
    {
        SortedCameras();
        for (var c = cameras.Count - 1; c >= 0; c--)
        {
            var cam = cameras[c];
            CollectWidgets(cam);
            for (var i = widgets.Count - 1; i >= 0; i--)
            {
                var w = widgets[i];
                if (w.raycastTarget && TakesTouches(w) && w.ScreenRect(cam).Contains(screen))
                {
                    return w;
                }
            }
        }
        return null;
    }

    /// <summary>True when a widget takes touches at <paramref name="screen"/>: gestures on the world skip such touches.</summary>
    public static bool IsOverWidget(Vector2 screen) => HitTest(screen) != null;

    /// <summary>A touch or mouse button went down at <paramref name="screen"/>.</summary>
    public static void PointerDown(Vector2 screen)
    {
        pressed = HitTest(screen)?.GameObject;
        pressedWorld = pressed == null ? WorldHit(screen) : null;
    }

    /// <summary>It came up: a click when it is still over the widget (or world object) it went down on.</summary>
    public static void PointerUp(Vector2 screen)
    {
        var down = pressed;
        var downWorld = pressedWorld;
        pressed = null;
        pressedWorld = null;
        if (down != null)
        {
            var up = HitTest(screen)?.GameObject;
            if (ReferenceEquals(down, up) && EngineObject.IsAlive(down))
            {
                Click(down);
            }
        }
        else if (downWorld != null && EngineObject.IsAlive(downWorld) && HitTest(screen) == null &&
                 ReferenceEquals(WorldHit(screen), downWorld))
        {
            Click(downWorld);
        }
    }

    /// <summary>The touch went away without a lift (the system took it): no click.</summary>
    public static void PointerCancel()
    {
        pressed = null;
        pressedWorld = null;
    }

    /// <summary>Hands this frame's first touch to <see cref="PointerDown"/>, <see cref="PointerUp"/> or <see cref="PointerCancel"/>.</summary>
    internal static void ProcessTouches()
    {
        if (Input.Input.TouchCount == 0)
        {
            return;
        }
        var t = Input.Input.GetTouch(0);
        switch (t.Phase)
        {
            case Input.TouchPhase.Began:
                PointerDown(t.Position);
                break;
            case Input.TouchPhase.Ended:
                PointerUp(t.Position);
                break;
            case Input.TouchPhase.Canceled:
                PointerCancel();
                break;
        }
    }

    // A widget with a box collider is a touch target only while the collider is on (the guides switch them off).
    private static bool TakesTouches(UIWidget w) => w.GameObject.GetComponent<Physics.BoxCollider>() is not { Enabled: false };

    // The nearest enabled collider under the point, seen from the main camera.
    private static GameObject? WorldHit(Vector2 screen)
    {
        var cam = Rendering.Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            return null;
        }
        var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));
        return Physics.Physics.Raycast(ray, out var hit, float.PositiveInfinity, cam.CullingMask & Physics.Physics.DefaultRaycastLayers)
            ? hit.Collider.GameObject
            : null;
    }

    /// <summary>
    /// Delivers a click to the object's button and click handlers. Whether the object is shown is
    /// taken once, before the first handler: a handler that hides it (a close button) does not keep
    /// the handlers after it from hearing the same click.
    /// </summary>
    public static void Click(GameObject target)
    {
        var comps = target.Components;
        var shown = target.ActiveInHierarchy;
        for (var i = 0; i < comps.Count && EngineObject.IsAlive(target); i++)
        {
            switch (comps[i])
            {
                case UIButton b:
                    b.Click();
                    break;
                case IUIClickHandler h when shown && comps[i] is Behaviour { Enabled: true, IsDestroyed: false }:
                    h.OnClick();
                    break;
            }
        }
    }

    private static void SortedCameras()
    {
        cameras.Clear();
        var all = UICamera.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                cameras.Add(all[i]);
            }
        }
        cameras.Sort(byDepth);
    }

    private static void CollectWidgets(UICamera cam)
    {
        widgets.Clear();
        cam.ViewRoot.GameObject.GetComponentsInChildren(false, widgets);
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            if (!widgets[i].IsActiveAndEnabled)
            {
                widgets.RemoveAt(i);
            }
        }
        // Each widget's panel is looked up once, not in every comparison of the sort.
        if (orderKeys.Length < widgets.Count)
        {
            orderKeys = new DrawOrder[Math.Max(widgets.Count, orderKeys.Length * 2)];
        }
        var keys = orderKeys.AsSpan(0, widgets.Count);
        for (var i = 0; i < keys.Length; i++)
        {
            var w = widgets[i];
            keys[i] = new DrawOrder(UIPanel.Of(w.Transform)?.depth ?? 0, w.depth, w.Order);
        }
        keys.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(widgets));
    }

    // Panel depth, widget depth, then enabling order.
    private readonly record struct DrawOrder(int Panel, int Depth, int Order) : IComparable<DrawOrder>
    {
        public int CompareTo(DrawOrder other) =>
            Panel != other.Panel ? Panel.CompareTo(other.Panel)
            : Depth != other.Depth ? Depth.CompareTo(other.Depth)
            : Order.CompareTo(other.Order);
    }
}
