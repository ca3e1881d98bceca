using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A device that plays nothing but keeps each voice's time on the engine clock, so headless tests can
/// step playback frame by frame. A voice ends when its time reaches the clip's length (clips of
/// unknown length play until stopped); a looping one wraps. Main thread only.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> voices = [];
    private int nextHandle;

    /// <summary>Voices created and not yet released.</summary>
    public int LiveVoices => voices.Count;

    /// <summary>Play calls so far.</summary>
    public int Plays { get; private set; }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var handle = ++nextHandle;
        voices[handle] = new Voice(clip.Length);
        return handle;
    }

    public void Play(int voice, float volume, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Plays++;
            v.Playing = true;
            v.Time = 0f;
            v.Volume = volume;
            v.Loop = loop;
        }
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Playing = false;
            v.Time = 0f;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
        }
    }

    /// <summary>The voice's volume as last set (tests).</summary>
    public float GetVolume(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.Playing;

    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) && v.Playing ? v.Time : 0f;

    public void ReleaseVoice(int voice) => voices.Remove(voice);

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f))
        {
            return;
        }
        foreach (var v in voices.Values)
        {
            if (!v.Playing)
            {
                continue;
            }
            v.Time += deltaSeconds;
            if (v.Length > 0f && v.Time >= v.Length)
            {
                if (v.Loop)
                {
                    v.Time %= v.Length;
                }
                else
                {
                    v.Playing = false;
                    v.Time = 0f;
                }
            }
        }
    }

    private sealed class Voice(float length)
    {
        public float Length { get; } = length;
        public bool Playing { get; set; }
        public bool Loop { get; set; }
        public float Time { get; set; }
        public float Volume { get; set; }
    }
}
