using Engine;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    public AudioSourceTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static NullAudioDevice Device => (NullAudioDevice)AudioOutput.Device;

    [Theory]
    [InlineData(false, 0.6f, false, 0f)]
    [InlineData(false, 0.3f, true, 0.3f)]
    [InlineData(true, 0.6f, true, 0.1f)]
    public void PlaybackFollowsTheEngineClock(bool loop, float elapsed, bool playing, float time)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("c", Wave(500));
        source.Loop = loop;
        source.Play();

        EngineLoop.Tick(elapsed);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 4);
    }

    [Fact]
    public void TheVoiceIsReleasedWhenTheClipChangesOrTheSourceGoes()
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("a", Wave(500));
        source.Play();
        source.Play();
        Assert.Equal(1, Device.LiveVoices);

        source.Clip = new AudioClip("b", Wave(500));
        Assert.Equal(0, Device.LiveVoices);
        source.Play();
        Assert.Equal(1, Device.LiveVoices);

        EngineObject.DestroyImmediate(source);
        Assert.Equal(0, Device.LiveVoices);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeStaysBetweenZeroAndOne(float given, float kept)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Volume = given;
        Assert.Equal(kept, source.Volume);
    }

    [Fact]
    public void AnEmptyClipFailsToLoadAndATruncatedOneHasNoLength()
    {
        var empty = new AudioClip("e", []);
        Assert.Equal(AudioDataLoadState.Failed, empty.LoadState);
        Assert.False(empty.LoadAudioData());

        var cut = new AudioClip("t", Wave(500)[..30]);
        Assert.Equal(0f, cut.Length);
        Assert.Equal(AudioDataLoadState.Loaded, cut.LoadState);
    }

    // As a scene leaves a boot music source: off, with its settings in the fields; enabling starts it.
    [Fact]
    public void ASourceSetToPlayOnAwakePlaysWhenEnabledAndStopsWhenDisabled()
    {
        var go = new GameObject("boot");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        Engine.Serialization.JsonUtility.FromJsonOverwrite("""{"volume": 7, "loop": true, "playOnAwake": true}""", source);
        source.Clip = new AudioClip("music", Wave(500));
        source.Enabled = false;
        go.SetActive(true);
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        EngineLoop.Tick(0.7f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 4);
        Assert.Equal(1f, source.Volume);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    // Silent 8-bit mono at 1000 Hz.
    private static byte[] Wave(int samples)
    {
        var d = new byte[44 + samples];
        "RIFF"u8.CopyTo(d);
        BitConverter.GetBytes(36 + samples).CopyTo(d, 4);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(d, 16);
        BitConverter.GetBytes((short)1).CopyTo(d, 20);
        BitConverter.GetBytes((short)1).CopyTo(d, 22);
        BitConverter.GetBytes(1000).CopyTo(d, 24);
        BitConverter.GetBytes(1000).CopyTo(d, 28);
        BitConverter.GetBytes((short)1).CopyTo(d, 32);
        BitConverter.GetBytes((short)8).CopyTo(d, 34);
        "data"u8.CopyTo(d.AsSpan(36));
        BitConverter.GetBytes(samples).CopyTo(d, 40);
        return d;
    }
}
