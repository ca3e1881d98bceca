namespace Engine.Rendering;

/// <summary>Kept for content that sets it; the renderer draws no shadows.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
}
