namespace Engine.UI;

/// <summary>A texture cut into named sprites; lives on an object template and is found by its component.</summary>
public class UIAtlas : Behaviour
{
    public EngineObject? texture;
    public List<UISpriteData> spriteList = [];

    public UISpriteData? GetSprite(string? name)
    {
        if (name == null)
        {
            return null;
        }
        foreach (var s in spriteList)
        {
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>The sprite's uv rectangle (origin bottom-left) on the atlas texture.</summary>
    public Rect UvOf(UISpriteData s)
    {
        var (w, h) = TextureSize.Of(texture);
        if (w <= 0 || h <= 0)
        {
            return new Rect(0, 0, 1, 1);
        }
        return new Rect(s.x / (float)w, 1f - (s.y + s.height) / (float)h, s.width / (float)w, s.height / (float)h);
    }
}
