namespace Engine.UI;

/// <summary>A widget showing a whole texture (or its <see cref="uvRect"/> part).</summary>
public class UITexture : UIWidget
{
    public EngineObject? mainTexture;
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>Resizes to the texture's native pixel size.</summary>
    public void MakePixelPerfect()
    {
        var (w, h) = TextureSize.Of(mainTexture);
        if (w > 0 && h > 0)
        {
            width = w;
            height = h;
        }
    }

    public override void Fill(UIDrawList list, UICamera camera)
    {
        var r = LocalRect;
        var c = color;
        c.a = FinalAlpha;
        list.Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Screen = ToScreen(camera, r.xMin, r.yMin, r.xMax, r.yMax), Uv = uvRect, Color = c, Texture = mainTexture });
    }
}
