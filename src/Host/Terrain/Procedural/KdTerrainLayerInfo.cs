using Engine;
using Engine.Rendering;

namespace Host.Terrain.Procedural;

/// <summary>One material layer of the layered ground: where its noise lets it show, and its material.</summary>
[Serializable]
public sealed class KdTerrainLayerInfo
{
    /// <summary>Noise frequency per map size; 0 or less disables the layer (layer 0: no mask).</summary>
    public float NoiseScale = 1f;

    /// <summary>Offset added to the noise coordinates.</summary>
    public Vector2 UVOffset;

    /// <summary>Noise level at which the layer starts (layer 0: ends its fade-in).</summary>
    public float NoiseRange = 0.4f;

    /// <summary>Width of the fade band in noise units.</summary>
    public float MarginSize = 0.1f;

    /// <summary>The layer's material.</summary>
    public Material? Mat;
}
