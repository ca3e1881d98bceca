/*
 * Checks that audio sources follow engine time instead of real time, and that they give up their
 * device voices when they should. Each test builds a source with a silent clip, moves the clock
 * with EngineLoop.Tick and reads the state back.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    public AudioSourceTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// The cast holds only while the engine's output is the null device, whose voice count the
    /// tests read.
    /// </summary>
    private static NullAudioDevice Device => (NullAudioDevice)AudioOutput.Device;

    /// <summary>
    /// The clip lasts 0.5 s. After 0.6 s a plain source has stopped and reads 0, while a looping
    /// one has wrapped to 0.6 - 0.5 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.6f, false, 0f)]
    [InlineData(false, 0.3f, true, 0.3f)]
    [InlineData(true, 0.6f, true, 0.1f)]
    public void PlaybackFollowsTheEngineClock(bool loop, float elapsed, bool playing, float time)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("c", SilentWave.Mono8(500));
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
        source.Clip = new AudioClip("a", SilentWave.Mono8(500));
        source.Play();
        // Playing again must not take a second voice.
        source.Play();
        Assert.Equal(1, Device.LiveVoices);

        source.Clip = new AudioClip("b", SilentWave.Mono8(500));
        Assert.Equal(0, Device.LiveVoices);
        source.Play();
        Assert.Equal(1, Device.LiveVoices);

        EngineObject.DestroyImmediate(source);
        Assert.Equal(0, Device.LiveVoices);
    }

    /// <summary>
    /// NaN needs a case of its own, because Math.Clamp would pass it through unchanged.
    /// </summary>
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

        // Thirty bytes are too few to give a length, yet any data present counts as loaded here,
        // unlike the empty clip.
        var cut = new AudioClip("t", SilentWave.Mono8(500)[..30]);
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
        // Volume 7 goes in as field data, yet the property must still read 1 later.
        Engine.Serialization.JsonUtility.FromJsonOverwrite("""{"volume": 7, "loop": true, "playOnAwake": true}""", source);
        source.Clip = new AudioClip("music", SilentWave.Mono8(500));
        // Disabled before the object is activated, so that activation alone does not start
        // playback.
        source.Enabled = false;
        go.SetActive(true);
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        EngineLoop.Tick(0.7f);
        Assert.True(source.IsPlaying);
        // 0.7 s into a looping 0.5 s clip leaves 0.2.
        Assert.Equal(0.2f, source.Time, 4);
        Assert.Equal(1f, source.Volume);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }
}
