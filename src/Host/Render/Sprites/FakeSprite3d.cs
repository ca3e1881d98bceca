using Engine;
using Engine.Rendering;
using Host.Content.Images;
using Host.Core.Logging;

namespace Host.Render.Sprites;

/// <summary>
/// Fakes a 3D object with a sprite: shows one of several views by the height at which the object is
/// seen on the screen (the last view low on the screen, the first high). Script-facing; main thread only.
/// </summary>
public sealed class FakeSprite3d : Behaviour
{
    public float LowY = 0.1f;
    public float HighY = 0.9f;
    private ImageRes?[]? viewImages;
    private MySprite? sprite;
    private Camera? viewCamera;

    /// <summary>The views of those names in order; no names acts as <see cref="Clear"/>. Shows the first view at once.</summary>
    public void Initiate(MySprite sprite, string[] names)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (names == null || names.Length == 0)
        {
            Clear();
            return;
        }
        var views = new ImageRes?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            views[i] = names[i] == null ? null : SpriteResources.Image(names[i]);
            if (views[i] == null)
            {
                Logger.LogWarning("ImageRes doesn't exist: " + names[i]);
            }
        }
        viewImages = views;
        this.sprite = sprite;
        sprite.SetRes(views[0]);
    }

    /// <summary>Forgets the views; the component then does nothing.</summary>
    public void Clear() => viewImages = null;

    /// <summary>The view for viewport height <paramref name="y"/> among <paramref name="n"/> views.</summary>
    internal int ViewFor(float y, int n)
    {
        var band = (HighY - LowY) / n;
        int k;
        if (band == 0f)
        {
            // One height splits the screen: every view but the extremes is skipped.
            k = y > LowY ? n - 1 : 0;
        }
        else
        {
            k = (int)((y - LowY) / band + 0.5f);
        }
        k = Math.Clamp(k, 0, n - 1);
        return n - 1 - k;
    }

    protected override void Update()
    {
        if (viewImages == null || viewImages.Length == 0 || !IsAlive(sprite))
        {
            return;
        }
        viewCamera ??= Camera.Main;
        if (viewCamera == null)
        {
            return;
        }
        var y = viewCamera.WorldToViewportPoint(Transform.Position).y;
        sprite!.SetRes(viewImages[ViewFor(y, viewImages.Length)]);
    }
}
