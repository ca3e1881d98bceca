/*
 * Lets a test see the depth value of each depth clear, while calls still go on to the base device.
 */
using Engine;
using Engine.Rendering;

namespace Host.Render.Tests.Effects;

/// <summary>The counting null device, also recording every depth clear with its target.</summary>
internal sealed class ClearRecordingDevice : ForwardingGraphicsDevice
{
    /// <summary>
    /// Remembered from the last SetRenderTarget, because Clear is not told which target it works
    /// on.
    /// </summary>
    private int target;

    public List<(int Target, float Depth)> DepthClears { get; } = [];

    public override void SetRenderTarget(int target, PixelRect viewport)
    {
        this.target = target;
        base.SetRenderTarget(target, viewport);
    }

    public override void Clear(bool colour, bool depth, Color background, float depthValue = 1f)
    {
        if (depth)
        {
            DepthClears.Add((target, depthValue));
        }
        base.Clear(colour, depth, background, depthValue);
    }
}
