namespace Engine.Rendering;

/// <summary>Which faces are dropped; front faces are the clockwise ones as seen by the camera.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
