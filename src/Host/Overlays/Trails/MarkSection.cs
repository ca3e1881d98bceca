using Engine;

namespace Host.Overlays.Trails;

/// <summary>One track mark: where it lies (already lifted), its ribbon edges and its fading.</summary>
public sealed class MarkSection
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    public Vector3 posl;
    public Vector3 posr;
    public float intensity;
    public int lastIndex;
    public float fadeTime;
}
