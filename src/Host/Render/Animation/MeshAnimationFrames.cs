using Engine.Assets;
using Engine.Rendering;

namespace Host.Render.Animation;

/// <summary>One baked animation of a model: a mesh per frame, played at a fixed rate. A stored data asset.</summary>
public sealed class MeshAnimationFrames : DataAsset
{
    /// <summary>Keys the callbacks registered for this animation.</summary>
    public uint _id;

    /// <summary>The name scripts ask for.</summary>
    public string _name = string.Empty;

    public float _framePerSecond = 30f;

    /// <summary>One mesh per frame, in playing order.</summary>
    public Mesh?[] _frames = [];

    public uint AnimationID => _id;

    public string AnimationName => _name;

    public Mesh? this[int i] => _frames[i];

    /// <summary>Frame count.</summary>
    public int Length => _frames.Length;

    public float PerFrameDuration => 1f / _framePerSecond;

    public float Duration => Length / _framePerSecond;
}
