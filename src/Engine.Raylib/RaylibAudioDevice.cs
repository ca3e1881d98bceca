using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The sound card through raylib's audio module. Short clips are decoded once into a sound and each
/// voice plays an alias of it, so one effect can overlap itself; long clips (and clips whose length
/// the header does not tell) are streamed, one stream per voice, pumped every frame. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips at least this long are streamed instead of decoded whole.</summary>
    public const float StreamSeconds = 4f;

    private static bool open;

    private readonly Dictionary<int, Voice> voices = [];
    private readonly Dictionary<AudioClip, Decoded> sounds = new(ReferenceEqualityComparer.Instance);
    private int nextHandle;
    private bool disposed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// Opens the sound card and makes it <see cref="AudioOutput.Device"/>. Without one (no sound card,
    /// as under CI) the engine keeps a <see cref="NullAudioDevice"/> and one line says so. Returns the
    /// opened device (dispose it to close the card), or null when there is none.
    /// </summary>
    public static RaylibAudioDevice? Install() => Install(TryInitDevice);

    /// <summary>As <see cref="Install()"/> with the card opener given (tests).</summary>
    internal static RaylibAudioDevice? Install(Func<bool> openCard)
    {
        ArgumentNullException.ThrowIfNull(openCard);
        if (open || !openCard())
        {
            if (AudioOutput.Device is not NullAudioDevice)
            {
                AudioOutput.Device = new NullAudioDevice();
            }
            LogSink.Write(LogLevel.Warning, open ? "Audio device already open; sound is off here" : "No audio device: the game runs silent");
            return null;
        }
        open = true;
        var device = new RaylibAudioDevice();
        AudioOutput.Device = device;
        LogSink.Write(LogLevel.Info, "Audio device opened");
        return device;
    }

    /// <summary>Voices created and not yet released.</summary>
    public int LiveVoices => voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clip.Data.Length == 0)
        {
            return 0;
        }
        var type = FileType(clip.Data);
        if (type == null)
        {
            LogSink.Write(LogLevel.Warning, "Clip " + clip.Name + " is neither WAV, Ogg nor MP3");
            return 0;
        }
        Voice? voice = clip.Length > 0f && clip.Length < StreamSeconds
            ? NewSoundVoice(clip, type)
            : NewStreamVoice(clip, type);
        if (voice == null)
        {
            return 0;
        }
        var handle = ++nextHandle;
        voices[handle] = voice;
        return handle;
    }

    public void Play(int voice, float volume, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }
        v.Loop = loop;
        v.Time = 0f;
        if (v.IsStream)
        {
            var music = v.Music;
            music.Looping = loop;
            v.Music = music;
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.PlayMusicStream(music);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
            Raylib_cs.Raylib.PlaySound(v.Sound);
        }
        v.Playing = true;
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            StopVoice(v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }
        if (v.IsStream)
        {
            Raylib_cs.Raylib.SetMusicVolume(v.Music, volume);
        }
        else
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.Playing;

    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) && v.Playing ? v.Time : 0f;

    public void ReleaseVoice(int voice)
    {
        if (!voices.Remove(voice, out var v))
        {
            return;
        }
        StopVoice(v);
        if (v.IsStream)
        {
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.StreamBytes);
        }
        else
        {
            Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
            var decoded = sounds[v.Clip];
            if (--decoded.Users == 0)
            {
                sounds.Remove(v.Clip);
                Raylib_cs.Raylib.UnloadSound(decoded.Sound);
            }
        }
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in voices.Values)
        {
            if (!v.Playing)
            {
                continue;
            }
            if (v.IsStream)
            {
                Raylib_cs.Raylib.UpdateMusicStream(v.Music);
                v.Playing = Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music);
                v.Time = v.Playing ? Raylib_cs.Raylib.GetMusicTimePlayed(v.Music) : 0f;
            }
            else
            {
                v.Playing = Raylib_cs.Raylib.IsSoundPlaying(v.Sound) || RestartLoop(v);
                v.Time = v.Playing ? v.Time + Math.Max(deltaSeconds, 0f) : 0f;
                if (v.Loop && v.Clip.Length > 0f)
                {
                    v.Time %= v.Clip.Length;
                }
            }
        }
    }

    /// <summary>Releases every voice and closes the sound card; the engine goes back to a null device.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        foreach (var handle in voices.Keys.ToArray())
        {
            ReleaseVoice(handle);
        }
        disposed = true;
        if (ReferenceEquals(AudioOutput.Device, this))
        {
            AudioOutput.Device = new NullAudioDevice();
        }
        Raylib_cs.Raylib.CloseAudioDevice();
        open = false;
    }

    private static bool TryInitDevice()
    {
        // raylib's own warning would make a second line for the one failure.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    /// <summary>raylib's file type by the file's own magic, never by a name a bundle chose.</summary>
    internal static string? FileType(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return ".wav";
        }
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8))
        {
            return ".ogg";
        }
        if ((d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0))
        {
            return ".mp3";
        }
        return null;
    }

    // A short one-shot that was asked to loop starts again by itself.
    private static bool RestartLoop(Voice v)
    {
        if (!v.Loop)
        {
            return false;
        }
        Raylib_cs.Raylib.PlaySound(v.Sound);
        return true;
    }

    private static void StopVoice(Voice v)
    {
        if (v.IsStream)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Sound);
        }
        v.Playing = false;
        v.Time = 0f;
    }

    private Voice? NewSoundVoice(AudioClip clip, string type)
    {
        if (!sounds.TryGetValue(clip, out var decoded))
        {
            Wave wave;
            fixed (byte* data = clip.Data)
            fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
            {
                wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)ext, data, clip.Data.Length);
            }
            if (!Raylib_cs.Raylib.IsWaveValid(wave))
            {
                LogSink.Write(LogLevel.Warning, "Clip " + clip.Name + " could not be decoded");
                return null;
            }
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                LogSink.Write(LogLevel.Warning, "Clip " + clip.Name + " could not be loaded");
                return null;
            }
            decoded = new Decoded(sound);
            sounds[clip] = decoded;
        }
        decoded.Users++;
        return new Voice(clip) { Sound = Raylib_cs.Raylib.LoadSoundAlias(decoded.Sound) };
    }

    private static Voice? NewStreamVoice(AudioClip clip, string type)
    {
        // The stream reads from this copy for as long as it plays.
        var bytes = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.CopyTo(new Span<byte>(bytes, clip.Data.Length));
        Music music;
        fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
        {
            music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)ext, bytes, clip.Data.Length);
        }
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(bytes);
            LogSink.Write(LogLevel.Warning, "Clip " + clip.Name + " could not be streamed");
            return null;
        }
        return new Voice(clip) { IsStream = true, Music = music, StreamBytes = bytes };
    }

    private sealed class Decoded(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public int Users { get; set; }
    }

    private sealed class Voice(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;
        public bool IsStream { get; init; }
        public Sound Sound { get; init; }
        public Music Music { get; set; }
        public byte* StreamBytes { get; init; }
        public bool Playing { get; set; }
        public bool Loop { get; set; }
        public float Time { get; set; }
    }
}
