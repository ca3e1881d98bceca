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
    private static readonly Comparison<UIWidget> byDrawOrder = CompareWidgets;
    private static GameObject? pressed;

    /// <summary>Fills <paramref name="list"/> with this frame's UI, back to front. Allocation-free once warm.</summary>
    public static void BuildDrawList(UIDrawList list)
    {
        list.Clear();
        SortedCameras();
        for (var c = 0; c < cameras.Count; c++)
        {
            CollectWidgets(cameras[c]);
            for (var i = 0; i < widgets.Count; i++)
            {
                widgets[i].Fill(list, cameras[c]);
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
                if (w.raycastTarget && w.ScreenRect(cam).Contains(screen))
                {
                    return w;
                }
            }
        }
        return null;
    }

    /// <summary>A touch or mouse button went down at <paramref name="screen"/>.</summary>
    public static void PointerDown(Vector2 screen) => pressed = HitTest(screen)?.GameObject;

    /// <summary>It came up: a click when it is still over the widget it went down on.</summary>
    public static void PointerUp(Vector2 screen)
    {
        var down = pressed;
        pressed = null;
        var up = HitTest(screen)?.GameObject;
        if (down != null && ReferenceEquals(down, up) && EngineObject.IsAlive(down))
        {
            Click(down);
        }
    }

    /// <summary>Delivers a click to the object's button and click handlers.</summary>
    public static void Click(GameObject target)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count && EngineObject.IsAlive(target); i++)
        {
            switch (comps[i])
            {
                case UIButton b:
                    b.Click();
                    break;
                case IUIClickHandler h when comps[i] is Behaviour { IsActiveAndEnabled: true }:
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
        widgets.Sort(byDrawOrder);
    }

    private static int CompareWidgets(UIWidget a, UIWidget b)
    {
        var pa = UIPanel.Of(a.Transform)?.depth ?? 0;
        var pb = UIPanel.Of(b.Transform)?.depth ?? 0;
        if (pa != pb)
        {
            return pa.CompareTo(pb);
        }
        if (a.depth != b.depth)
        {
            return a.depth.CompareTo(b.depth);
        }
        return a.Order.CompareTo(b.Order);
    }
}
