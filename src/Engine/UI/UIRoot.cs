namespace Engine.UI;

/// <summary>
/// Top of a UI tree. One world unit is one virtual pixel; with <see cref="manualHeight"/> the UI
/// is scaled so that the screen is that many virtual pixels high.
/// </summary>
public class UIRoot : Behaviour
{
    public int manualHeight;

    /// <summary>Screen pixels per virtual pixel.</summary>
    public float PixelScale => manualHeight > 0 ? Platform.Screen.Height / (float)manualHeight : 1f;

    /// <summary>Screen size in virtual pixels.</summary>
    public Vector2 VirtualSize => new(Platform.Screen.Width / PixelScale, Platform.Screen.Height / PixelScale);

    public static UIRoot? Of(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var r = p.GameObject.GetComponent<UIRoot>();
            if (r != null)
            {
                return r;
            }
        }
        return null;
    }
}
