/*
 * Turns one atlas sprite into textured quads on the frame's draw list. Fill looks the sprite up by
 * name on each call, so changes to the public fields show at the next draw without a dirty flag.
 * It then takes one of three paths: a cropped quad, up to nine quads through FillSliced, or one
 * quad over the whole box. All of them end in Add, which converts local edges to screen edges.
 */
namespace Engine.UI;

/// <summary>A widget showing one sprite of an atlas: simple, nine-sliced or filled.</summary>
public class UISprite : UIWidget
{
    public UIAtlas? atlas;
    public string spriteName = string.Empty;
    public UISpriteType type = UISpriteType.Simple;
    public UIFillDirection fillDirection = UIFillDirection.Horizontal;
    public float fillAmount = 1f;
    public bool invert;

    /// <summary>Resizes to the sprite's pixel size.</summary>
    public void MakePixelPerfect()
    {
        // An unknown name or a missing atlas leaves the size as it was.
        var s = atlas?.GetSprite(spriteName);
        if (s != null)
        {
            width = s.width + s.paddingLeft + s.paddingRight;
            height = s.height + s.paddingTop + s.paddingBottom;
        }
    }

    public override void Fill(UIDrawList list, UICamera camera)
    {
        var sprite = atlas?.GetSprite(spriteName);
        var r = LocalRect;
        var c = color;
        c.a = FinalAlpha;
        // Without a sprite the quad spans the full uv range; with no texture either, the renderer
        // draws it in plain white times the colour.
        var uv = sprite != null ? atlas!.UvOf(sprite) : new Rect(0, 0, 1, 1);
        var tex = atlas?.texture;
        if (type == UISpriteType.Filled)
        {
            var f = Mathf.Clamp01(fillAmount);
            if (f <= 0f)
            {
                return;
            }
            if (fillDirection == UIFillDirection.Horizontal)
            {
                // Box and uv are cropped by the same fraction, so the picture is cut and not
                // squeezed: at width 200 and fill 0.25, invert shows the last 50 units with the
                // last quarter of the uv.
                var x0 = invert ? r.xMax - r.width * f : r.xMin;
                var u0 = invert ? uv.xMax - uv.width * f : uv.xMin;
                Add(list, camera, tex, c, x0, r.yMin, x0 + r.width * f, r.yMax, new Rect(u0, uv.y, uv.width * f, uv.height));
            }
            else
            {
                var y0 = invert ? r.yMax - r.height * f : r.yMin;
                var v0 = invert ? uv.yMax - uv.height * f : uv.yMin;
                Add(list, camera, tex, c, r.xMin, y0, r.xMax, y0 + r.height * f, new Rect(uv.x, v0, uv.width, uv.height * f));
            }
            return;
        }
        // A sliced sprite whose borders are all zero is drawn as a simple quad.
        if (type == UISpriteType.Sliced && sprite != null && (sprite.borderLeft | sprite.borderRight | sprite.borderTop | sprite.borderBottom) != 0)
        {
            FillSliced(list, camera, tex, c, r, uv, sprite);
            return;
        }
        Add(list, camera, tex, c, r.xMin, r.yMin, r.xMax, r.yMax, uv);
    }

    private void FillSliced(UIDrawList list, UICamera camera, EngineObject? tex, Color c, Rect r, Rect uv, UISpriteData s)
    {
        // Column and row edges in local units and in uv.
        Span<float> xs = [r.xMin, r.xMin + s.borderLeft, r.xMax - s.borderRight, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + s.borderBottom, r.yMax - s.borderTop, r.yMax];
        // Uv per sprite pixel; the minimum of 1 avoids dividing by zero for an empty sprite.
        var du = uv.width / Math.Max(1, s.width);
        var dv = uv.height / Math.Max(1, s.height);
        Span<float> us = [uv.xMin, uv.xMin + s.borderLeft * du, uv.xMax - s.borderRight * du, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + s.borderBottom * dv, uv.yMax - s.borderTop * dv, uv.yMax];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                // Skips empty or reversed cells: width 10 with borders of 8 gives edges 0, 8, 2,
                // 10, so the middle column is dropped and the outer two overlap.
                if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                {
                    Add(list, camera, tex, c, xs[i], ys[j], xs[i + 1], ys[j + 1], Rect.MinMaxRect(us[i], vs[j], us[i + 1], vs[j + 1]));
                }
            }
        }
    }

    private void Add(UIDrawList list, UICamera camera, EngineObject? tex, Color c, float x0, float y0, float x1, float y1, Rect uv) =>
        list.Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Screen = ToScreen(camera, x0, y0, x1, y1), Uv = uv, Color = c, Texture = tex });
}
