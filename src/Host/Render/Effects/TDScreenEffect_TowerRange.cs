using Engine;

namespace Host.Render.Effects;

/// <summary>The range ring of a tower on the battle map: grows once to the range and stays. Script-facing.</summary>
public sealed class TDScreenEffect_TowerRange : ScreenDepthEffect
{
    /// <summary>Radius growth per second.</summary>
    public float speed = 8f;
    [NonSerialized] internal float scanRange;
    [NonSerialized] internal float maxRange;

    public void SetColor(Color color) => mat?.SetColor("_LeadColor", color);

    /// <summary>Shows the ring around <paramref name="center"/> growing from 0 to <paramref name="range"/>.</summary>
    public void Show(float range, Vector3 center)
    {
        Enabled = true;
        scanRange = 0f;
        maxRange = range;
        mat?.SetFloat("_ScanRange", 0f);
        mat?.SetVector("_CenterPos", new Vector4(center.x, center.y, center.z, 0f));
    }

    public void Hide() => Enabled = false;

    protected override void Update() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        if (scanRange < maxRange)
        {
            scanRange = MathF.Min(maxRange, scanRange + speed * dt);
            mat?.SetFloat("_ScanRange", scanRange);
        }
    }
}
