namespace Engine.Rendering;

/// <summary>How a line's texture coordinate u runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>u from 0 at the first point to 1 at the last.</summary>
    Stretch = 0,

    /// <summary>u is the distance along the line in world units (the texture repeats each unit, times the material's scale).</summary>
    Tile = 1,
}
