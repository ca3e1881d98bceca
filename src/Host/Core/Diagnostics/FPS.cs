using Engine;

namespace Host.Core.Diagnostics;

/// <summary>Development frame-rate counter; nothing in the running game creates it.</summary>
public sealed class FPS : Behaviour
{
    /// <summary>Seconds between samples.</summary>
    public const float UpdateInterval = 0.5f;

    private float lastSample;
    private int frames;

    /// <summary>Frames per second of the last sample.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>The display text.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Texture the counter draws with, if any; unloaded with the component.</summary>
    public EngineObject? Texture { get; set; }

    /// <summary>Frames counted since the last sample.</summary>
    public int Frames => frames;

    /// <summary>Real time of the last sample, in seconds since start-up.</summary>
    public float LastSample => lastSample;

    /// <inheritdoc/>
    protected override void Start()
    {
        frames = 0;
        lastSample = Time.realtimeSinceStartup;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Texture != null)
        {
            DestroyImmediate(Texture);
            Texture = null;
        }
    }
}
