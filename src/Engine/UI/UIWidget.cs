namespace Engine.UI;

/// <summary>
/// Base of every drawn UI element: a rectangle of <see cref="width"/> × <see cref="height"/> virtual
/// pixels around the transform's position by <see cref="pivot"/>, a colour and a depth. With
/// <see cref="raycastTarget"/> it takes touches. Main thread only.
/// </summary>
public class UIWidget : Behaviour
{
    private static int order;

    public int width = 100;
    public int height = 100;
    public UIPivot pivot = UIPivot.Center;
    public Color color = Color.white;
    public int depth;
    public bool raycastTarget;
    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    public float aspectRatio = 1f;

    [NonSerialized]
    internal int Order;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>
    /// The size, kept to the aspect ratio when asked. <see cref="width"/> and <see cref="height"/> are
    /// the state (scripts and prefabs write them directly); the kept side follows on every read.
    /// </summary>
    public int Width
    {
        get
        {
            KeepAspectNow();
            return width;
        }
        set
        {
            width = Math.Max(0, value);
            KeepAspectNow();
        }
    }

    public int Height
    {
        get
        {
            KeepAspectNow();
            return height;
        }
        set
        {
            height = Math.Max(0, value);
            KeepAspectNow();
        }
    }

    /// <summary>Keeps the current proportions from now on, driven by <paramref name="source"/>.</summary>
    public void KeepAspect(AspectRatioSource source)
    {
        keepAspectRatio = source;
        if (source != AspectRatioSource.Free && height > 0)
        {
            aspectRatio = width / (float)height;
        }
    }

    private void KeepAspectNow()
    {
        if (!(aspectRatio > 0f) || float.IsInfinity(aspectRatio))
        {
            return;
        }
        if (keepAspectRatio == AspectRatioSource.BasedOnWidth)
        {
            height = (int)MathF.Round(width / aspectRatio);
        }
        else if (keepAspectRatio == AspectRatioSource.BasedOnHeight)
        {
            width = (int)MathF.Round(height * aspectRatio);
        }
    }

    /// <summary>Alpha including the panels above.</summary>
    public float FinalAlpha
    {
        get
        {
            var a = color.a;
            for (var p = Transform; p != null; p = p.Parent)
            {
                var panel = p.GameObject.GetComponent<UIPanel>();
                if (panel != null)
                {
                    a *= panel.alpha;
                }
            }
            return a;
        }
    }

    /// <summary>The widget's rectangle in its own space.</summary>
    public Rect LocalRect
    {
        get
        {
            KeepAspectNow();
            var (px, py) = PivotOffset(pivot);
            return new Rect(-px * width, -py * height, width, height);
        }
    }

    /// <summary>The rectangle in screen pixels as <paramref name="camera"/> sees it.</summary>
    public Rect ScreenRect(UICamera camera)
    {
        var r = LocalRect;
        var a = camera.WorldToScreen(Transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0f)));
        var b = camera.WorldToScreen(Transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0f)));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <summary>Adds this widget's draw commands.</summary>
    public virtual void Fill(UIDrawList list, UICamera camera)
    {
    }

    /// <summary>Called when the widget is enabled again, so anchors and text re-run their layout.</summary>
    public virtual void MarkAsChanged()
    {
    }

    protected override void OnEnable()
    {
        Order = ++order;
        var anchor = GetComponent<UIAnchor>();
        anchor?.Apply();
        MarkAsChanged();
    }

    internal static (float X, float Y) PivotOffset(UIPivot p) => p switch
    {
        UIPivot.TopLeft => (0f, 1f),
        UIPivot.Top => (0.5f, 1f),
        UIPivot.TopRight => (1f, 1f),
        UIPivot.Left => (0f, 0.5f),
        UIPivot.Center => (0.5f, 0.5f),
        UIPivot.Right => (1f, 0.5f),
        UIPivot.BottomLeft => (0f, 0f),
        UIPivot.Bottom => (0.5f, 0f),
        _ => (1f, 0f),
    };

    /// <summary>Screen rect of a sub-rectangle given in the widget's local space.</summary>
    protected Rect ToScreen(UICamera camera, float x0, float y0, float x1, float y1)
    {
        var a = camera.WorldToScreen(Transform.TransformPoint(new Vector3(x0, y0, 0f)));
        var b = camera.WorldToScreen(Transform.TransformPoint(new Vector3(x1, y1, 0f)));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
