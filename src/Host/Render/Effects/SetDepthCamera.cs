using Engine;
using Engine.Rendering;

namespace Host.Render.Effects;

/// <summary>Makes the main camera render a depth image when it starts.</summary>
public sealed class SetDepthCamera : Behaviour
{
    protected override void Start()
    {
        if (Camera.Main is { } main)
        {
            main.DepthTextureMode |= DepthTextureMode.Depth;
        }
    }
}
