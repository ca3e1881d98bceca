using Engine.Assets;

namespace Host.Render.Components;

/// <summary>The shape of a light beam: a square frustum hanging down from its object. A stored data asset.</summary>
public sealed class LightbeamSettings : DataAsset
{
    public float RadiusTop = 1f;
    public float RadiusBottom = 5f;
    public float Length = 10f;

    /// <summary>Segments around the beam.</summary>
    public int Subdivisions = 25;

    /// <summary>Segments along the beam.</summary>
    public int SubdivisionsHeight = 6;
}
