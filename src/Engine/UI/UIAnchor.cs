namespace Engine.UI;

/// <summary>
/// Places its object at an edge, corner or the centre of the UI root's screen, plus an offset in
/// virtual pixels. Runs when enabled (so re-activating re-runs it) and whenever the screen size changes.
/// </summary>
public class UIAnchor : Behaviour
{
    public UIPivot side = UIPivot.Center;
    public Vector2 pixelOffset;

    [NonSerialized]
    private Vector2 lastScreen;

    public void Apply()
    {
        var root = UIRoot.Of(Transform);
        var size = root?.VirtualSize ?? new Vector2(Platform.Screen.Width, Platform.Screen.Height);
        var (fx, fy) = UIWidget.PivotOffset(side);
        var centre = root != null ? root.Transform.Position : Vector3.zero;
        var p = Transform.Position;
        p.x = centre.x + (fx - 0.5f) * size.x + pixelOffset.x;
        p.y = centre.y + (fy - 0.5f) * size.y + pixelOffset.y;
        Transform.Position = p;
        lastScreen = new Vector2(Platform.Screen.Width, Platform.Screen.Height);
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (lastScreen.x != Platform.Screen.Width || lastScreen.y != Platform.Screen.Height)
        {
            Apply();
        }
    }
}
