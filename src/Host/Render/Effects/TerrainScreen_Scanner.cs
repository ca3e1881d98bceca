using Engine;

namespace Host.Render.Effects;

/// <summary>A ring over the world map that grows from a centre, vanishes past its range and starts again. Script-facing.</summary>
public sealed class TerrainScreen_Scanner : ScreenDepthEffect
{
    [NonSerialized] internal float scanRange;
    [NonSerialized] internal float maxRange;
    [NonSerialized] internal float scanSpeed = 1f;

    public void SetColor(Color color) => mat?.SetColor("_LeadColor", color);

    /// <summary>Shows the ring from radius 0, in green.</summary>
    public void Show()
    {
        Enabled = true;
        scanRange = 0f;
        mat?.SetFloat("_ScanRange", 0f);
        SetColor(new Color(0f, 1f, 0f, 1f));
    }

    public void Hide() => Enabled = false;

    /// <summary>Range and centre; the speed is range ÷ 1.5 kept within 1 … 2.8.</summary>
    public void SetScanData(float range, float x, float z)
    {
        maxRange = range;
        scanSpeed = Math.Clamp(range / 1.5f, 1f, 2.8f);
        mat?.SetFloat("_ScanX", x);
        mat?.SetFloat("_ScanZ", z);
    }

    protected override void Update() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        scanRange += dt * scanSpeed;
        if (scanRange > maxRange + 0.1f)
        {
            scanRange = 0f;
        }
        mat?.SetFloat("_ScanRange", scanRange);
    }
}
