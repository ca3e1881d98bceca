namespace Host.Render.Effects;

/// <summary>Distance fog over the world map. Script-facing.</summary>
public sealed class TerrainScreen_Fog : ScreenDepthEffect
{
    /// <summary>A range of 0 or less hides the fog; otherwise shows it with "_FogRange" = range + 1.</summary>
    public void SetFogRange(float range)
    {
        if (range <= 0f)
        {
            Enabled = false;
            return;
        }
        Enabled = true;
        mat?.SetFloat("_FogRange", range + 1f);
    }

    public void SetFogDesity(float value) => mat?.SetFloat("_FogDensity", value);
}
