namespace Engine.UI;

/// <summary>
/// A picture that stands in for a character sequence in text (an emoji): the sprite it is drawn
/// from and a size factor over a normal symbol. <see cref="Validate"/> ties it to an atlas.
/// </summary>
public sealed class BMSymbol
{
    public string sequence = string.Empty;
    public string spriteName = string.Empty;
    public float scale = 1f;

    /// <summary>The atlas texture and the sprite's uv rectangle, set by <see cref="Validate"/>.</summary>
    public EngineObject? texture;
    public Rect uvRect;
    public int width;
    public int height;

    /// <summary>Finds the sprite in <paramref name="atlas"/>; false when the atlas lacks it.</summary>
    public bool Validate(UIAtlas? atlas)
    {
        var s = atlas?.GetSprite(spriteName);
        if (atlas == null || s == null)
        {
            return false;
        }
        texture = atlas.texture;
        uvRect = atlas.UvOf(s);
        width = s.width;
        height = s.height;
        return true;
    }
}
