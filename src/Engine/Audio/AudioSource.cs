using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays one clip on the current <see cref="AudioOutput.Device"/>: one device voice, created on the
/// first play and released when the clip changes or the component is destroyed. A scene may set the
/// clip, volume and loop flag, and <see cref="PlayOnAwake"/> to start it whenever it is enabled.
/// Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialization.SerializeField]
    private AudioClip? clip;
    [Serialization.SerializeField]
    private float volume = 1f;
    [Serialization.SerializeField]
    private bool loop;
    [Serialization.SerializeField]
    private bool playOnAwake;
    private int voice;
    private IAudioDevice? voiceDevice;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                ReleaseVoice();
                clip = value;
            }
        }
    }

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (voice != 0)
            {
                voiceDevice!.SetVolume(voice, volume);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Plays from the start each time the source is enabled (as a boot music source that a scene leaves off).</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public bool IsPlaying => voice != 0 && ReferenceEquals(voiceDevice, AudioOutput.Device) && voiceDevice.IsPlaying(voice);

    /// <summary>Seconds played since the latest <see cref="Play"/>.</summary>
    public float Time => IsPlaying ? voiceDevice!.GetTime(voice) : 0f;

    /// <summary>Starts the clip from its beginning (again, when it plays).</summary>
    public void Play()
    {
        MainThread.AssertMain("AudioSource.Play");
        if (clip is null || IsDestroyed)
        {
            return;
        }
        var device = AudioOutput.Device;
        if (voice == 0 || !ReferenceEquals(voiceDevice, device))
        {
            ReleaseVoice();
            voice = device.CreateVoice(clip);
            voiceDevice = device;
            if (voice == 0)
            {
                return;
            }
        }
        // A scene's value has not been through the setter.
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        device.Play(voice, volume, loop);
    }

    public void Stop()
    {
        if (voice != 0)
        {
            voiceDevice!.Stop(voice);
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    private void ReleaseVoice()
    {
        if (voice != 0)
        {
            voiceDevice!.Stop(voice);
            voiceDevice.ReleaseVoice(voice);
            voice = 0;
            voiceDevice = null;
        }
    }
}
