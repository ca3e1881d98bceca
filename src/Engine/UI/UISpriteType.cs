namespace Engine.UI;

public enum UISpriteType
{
    Simple,

    /// <summary>Nine-slice: borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Shows <see cref="UISprite.fillAmount"/> of the picture (progress bars).</summary>
    Filled,
}
