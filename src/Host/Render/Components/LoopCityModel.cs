using Engine;

namespace Host.Render.Components;

/// <summary>Spins its object about the vertical axis by a fixed number of degrees per frame. Main thread only.</summary>
public sealed class LoopCityModel : Behaviour
{
    /// <summary>Current angle in degrees, in (-180, 180].</summary>
    public float angle;

    /// <summary>Degrees added per frame (not per second).</summary>
    public float addNumber = 1f;

    protected override void LateUpdate()
    {
        angle += addNumber;
        if (angle > 180f)
        {
            angle = -180f;
        }
        Transform.LocalRotation = Quaternion.Euler(0f, angle, 0f);
    }
}
