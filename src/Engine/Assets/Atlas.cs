namespace Engine.Assets;

/// <summary>
/// A sprite list over one texture. In a bundle it is JSON: <c>{"texture": {"$asset": path},
/// "sprites": [{"name": …, "x": …, …}]}</c>. Sprite names keep their case.
/// </summary>
public sealed class Atlas : Asset
{
    private Dictionary<string, AtlasSprite>? byName;

    /// <summary>The atlas texture (a texture object of the rendering layer), or null when it could not be found.</summary>
    public EngineObject? texture;

    /// <summary>The sprites in file order.</summary>
    public List<AtlasSprite> sprites = [];

    /// <summary>The sprite of that name (case-sensitive), or null. The first of duplicate names wins.</summary>
    public AtlasSprite? GetSprite(string name)
    {
        if (byName == null || byName.Count != sprites.Count)
        {
            byName = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
            foreach (var s in sprites)
            {
                byName.TryAdd(s.name, s);
            }
        }
        return byName.GetValueOrDefault(name);
    }

    /// <summary>Call after changing <see cref="sprites"/> so name lookups see the change.</summary>
    public void MarkChanged() => byName = null;
}
