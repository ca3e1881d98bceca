using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays one clip on the current <see cref="AudioOutput.Device"/>: one device voice, created on the
/// first play and released when the clip changes or the component is destroyed. Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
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

    public bool Loop { get; set; }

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
        device.Play(voice, volume, Loop);
    }

    public void Stop()
    {
        if (voice != 0)
        {
            voiceDevice!.Stop(voice);
        }
    }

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
