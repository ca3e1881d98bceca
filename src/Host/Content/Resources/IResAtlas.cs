using Engine.UI;

namespace Host.Content.Resources;

/// <summary>An atlas as the image records need it: the atlas texture's size and its sprite list.</summary>
public interface IResAtlas
{
    /// <summary>Atlas texture width in pixels.</summary>
    int TextureWidth { get; }

    /// <summary>Atlas texture height in pixels.</summary>
    int TextureHeight { get; }

    /// <summary>The sprites, in the atlas's order.</summary>
    IReadOnlyList<UISpriteData> Sprites { get; }
}
