namespace Engine.Audio;

/// <summary>
/// The current audio device, pumped once per frame by the engine loop. A <see cref="NullAudioDevice"/>
/// until a backend sets one. Main thread only.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice device = new NullAudioDevice();

    public static IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            device = value;
        }
    }

    /// <summary>Advances the device by one frame (unscaled seconds: audio does not follow the time scale).</summary>
    internal static void Pump(float deltaSeconds) => device.Update(deltaSeconds);

    /// <summary>Engine reset: a fresh null device, unless a backend device is installed (it stays).</summary>
    internal static void Reset()
    {
        if (device is NullAudioDevice)
        {
            device = new NullAudioDevice();
        }
    }
}
