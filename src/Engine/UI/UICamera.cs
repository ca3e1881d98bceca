namespace Engine.UI;

/// <summary>
/// An orthographic UI camera. It draws, and takes touches for, the widgets below its parent
/// (the UI tree it belongs to); cameras draw in ascending <see cref="depth"/>, and touches reach
/// the highest one first. Its position is the centre of what it sees.
/// </summary>
public class UICamera : Behaviour
{
    private static readonly List<UICamera> all = [];

    // While a draw list is built nothing moves the camera or rescales its root, so the centre and
    // scale are read once for the build instead of twice per quad (the scale walks up to the root).
    private bool mappingHeld;
    private Vector3 heldCentre;
    private float heldScale;

    /// <summary>Draw order among UI cameras; higher draws later, on top.</summary>
    public float depth;

    /// <summary>Enabled cameras, unordered.</summary>
    public static IReadOnlyList<UICamera> All => all;

    /// <summary>The transform whose subtree this camera sees.</summary>
    public Transform ViewRoot => Transform.Parent ?? Transform;

    public float PixelScale => UIRoot.Of(Transform)?.PixelScale ?? 1f;

    /// <summary>World point to screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = mappingHeld ? heldCentre : Transform.Position;
        var s = mappingHeld ? heldScale : PixelScale;
        return new Vector2(Platform.Screen.Width * 0.5f + (world.x - c.x) * s, Platform.Screen.Height * 0.5f + (world.y - c.y) * s);
    }

    /// <summary>Reads the centre and scale once for the draw list being built; <see cref="ReleaseScreenMapping"/> ends it.</summary>
    internal void HoldScreenMapping()
    {
        heldCentre = Transform.Position;
        heldScale = PixelScale;
        mappingHeld = true;
    }

    internal void ReleaseScreenMapping() => mappingHeld = false;

    /// <summary>Screen pixels to a world point on the camera's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        var s = PixelScale;
        return new Vector3(c.x + (screen.x - Platform.Screen.Width * 0.5f) / s, c.y + (screen.y - Platform.Screen.Height * 0.5f) / s, c.z);
    }

    /// <summary>The world corners of what the camera sees: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = Transform.Position;
        var s = PixelScale;
        var hx = Platform.Screen.Width * 0.5f / s;
        var hy = Platform.Screen.Height * 0.5f / s;
        return
        [
            new Vector3(c.x - hx, c.y - hy, c.z),
            new Vector3(c.x - hx, c.y + hy, c.z),
            new Vector3(c.x + hx, c.y + hy, c.z),
            new Vector3(c.x + hx, c.y - hy, c.z),
        ];
    }

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    internal static void ResetAll() => all.Clear();
}
