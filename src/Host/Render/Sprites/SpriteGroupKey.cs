namespace Host.Render.Sprites;

/// <summary>The material group of a texture and a shader: the pair itself, so no two pairs share a key however large the ids grow.</summary>
public readonly record struct SpriteGroupKey(int TextureId, int ShaderId);
