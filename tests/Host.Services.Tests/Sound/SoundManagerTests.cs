/*
 * Tests the sound manager with silent clips from an in-memory table: one-shot effects, loops,
 * music that fades on a change, two-track playlists, and the switches for music and sound. The
 * manager gets its clips by name through SoundServices and keeps its audio sources on an object
 * named "Sound", where the tests count them. Time advances through EngineLoop.Tick alone, so
 * fades, gaps and clip ends fall on known steps. The engine's state is shared, which is why it is
 * reset both before and after each test.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;
using Host.Services.Sound;

namespace Host.Services.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly SoundManager sound;

    public SoundManagerTests()
    {
        EngineLoop.Reset();
        // The table is read at the time of the call, so a clip changed later in a test is still
        // found; an unknown name gives null.
        SoundServices.Current.FindClip = name => clips.GetValueOrDefault(name);
        AddClip("hit", 1f);
        AddClip("blip", 0.5f);
        AddClip("wind", 2f);
        AddClip("a", 10f);
        AddClip("b", 10f);
        sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        // A tick of no length lets the component start without moving the clock.
        EngineLoop.Tick(0f);
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// The repeat at time zero is refused with null and adds no source. After 0.2 seconds, past a
    /// tenth of the one-second clip, a third play gets a second source unless noOverlap forbids it.
    /// Either way the first source plays on.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void OneShotsOverlapOnlyAfterTheOldestHasPlayedATenth(bool noOverlap, int expected)
    {
        var first = sound.Play("hit", false, 1f, noOverlap);
        Assert.NotNull(first);
        Assert.Null(sound.Play("hit", false, 1f, noOverlap));
        Assert.Single(Sources());

        EngineLoop.Tick(0.2f);
        var third = sound.Play("hit", false, 1f, noOverlap);

        Assert.Equal(expected == 2, third != null);
        Assert.Equal(expected, Sources().Length);
        Assert.True(first!.IsPlaying);
    }

    [Fact]
    public void AOneShotAfterItsSourceEndedReusesThatSource()
    {
        var first = sound.Play("blip");
        EngineLoop.Tick(0.3f);
        // Two ticks of 0.3 make 0.6 seconds, past the end of the 0.5 second clip, so its source is
        // free to be reused with the new volume.
        EngineLoop.Tick(0.3f);
        Assert.False(first!.IsPlaying);

        var again = sound.Play("blip", false, 0.4f);

        Assert.Same(first, again);
        Assert.True(again!.IsPlaying);
        Assert.Equal(0.4f, again.Volume);
        Assert.Single(Sources());
    }

    [Fact]
    public void ALoopStartsOnceAndStopDestroysIt()
    {
        var loop = sound.Play("wind", true);
        Assert.NotNull(loop);
        Assert.Null(sound.Play("wind", true));
        // Three seconds exceed the two-second clip, so a source that still plays must be looping.
        EngineLoop.Tick(3f);
        Assert.True(loop!.IsPlaying);

        sound.Stop("wind");

        Assert.Empty(Sources());
        Assert.Null(sound.GetSound("wind"));
    }

    [Fact]
    public void AMissingClipPlaysNothingAndWarns()
    {
        using var log = new LogCapture();
        Assert.Null(sound.Play("nothing-here"));
        Assert.Contains("Sound does not exist: nothing-here", log.Warnings);
        Assert.Empty(Sources());
    }

    [Fact]
    public void ChangingTheMusicFadesTheOldTrackAtOneUnitPerSecondBeforeTheNewStarts()
    {
        sound.PlayBkMusic("a", 1f);
        EngineLoop.Tick(0.1f);
        var old = sound.GetSound("a")!;
        Assert.Equal(0.6f, old.Volume, 4);

        sound.PlayBkMusic("b", 1f);
        var volumes = new List<float>();
        while (EngineObject.IsAlive(old))
        {
            // While the old source lives, the new track must not have one, so the two are not
            // heard together.
            Assert.Null(sound.GetSound("b"));
            volumes.Add(old.Volume);
            EngineLoop.Tick(0.1f);
        }
        for (var i = 1; i < volumes.Count; i++)
        {
            Assert.Equal(Math.Max(0f, volumes[i - 1] - 0.1f), volumes[i], 4);
        }
        // At 0.1 seconds a tick the volume drops by 0.1 a step, so a fade from 0.6 gives about six
        // samples; the range leaves one step either way for the moment the source is destroyed.
        Assert.InRange(volumes.Count, 5, 7);

        EngineLoop.Tick(0.1f);
        Assert.True(sound.GetSound("b")?.IsPlaying);
        Assert.Equal(0.6f, sound.GetSound("b")!.Volume, 4);
    }

    [Fact]
    public void RequestingThePlayingMusicAgainChangesNothing()
    {
        sound.PlayBkMusic("a", 1f);
        EngineLoop.Tick(0.5f);
        var playing = sound.GetSound("a");

        sound.PlayBkMusic("a", 1f);
        EngineLoop.Tick(0.5f);

        // The same source at an unchanged volume shows that the music was neither restarted nor
        // faded.
        Assert.Same(playing, sound.GetSound("a"));
        Assert.Equal(0.6f, playing!.Volume, 4);
    }

    [Fact]
    public void ATwoTrackPlaylistCyclesWithItsGap()
    {
        AddClip("a", 3f);
        AddClip("b", 3f);
        sound.PlayBkMusic2("a", "b", 1f, false);

        var runs = new List<(string? Track, float Start, float End)>();
        // Three tracks of 3 seconds and two silences of at most 3.5 make 16 seconds, so 22 leave
        // room to see the playlist come round to "a".
        for (var t = 0f; t < 22f; t += 0.25f)
        {
            var playing = sound.GetSound("a") is { IsPlaying: true } ? "a" : sound.GetSound("b") is { IsPlaying: true } ? "b" : null;
            // Equal samples in a row are merged into one run with the times of its first and last
            // sample; a null track stands for silence.
            if (runs.Count == 0 || runs[^1].Track != playing)
            {
                runs.Add((playing, t, t));
            }
            runs[^1] = (playing, runs[^1].Start, t);
            EngineLoop.Tick(0.25f);
        }

        var tracks = runs.Where(r => r.Track != null).Select(r => r.Track!).Take(3).ToArray();
        Assert.Equal(["a", "b", "a"], tracks);
        // The silence between the tracks is the gap plus, at most, the 2 s it takes to notice the end.
        var silence = runs.First(r => r.Track == null && r.Start > 0f);
        // The last sample stands for a step of its own, so 0.25 is added: a silence seen from 3.25
        // to 5 lasts 2 seconds. The run at time 0, before any music has begun, was left out above.
        Assert.InRange(silence.End - silence.Start + 0.25f, 1f, 3.5f);
    }

    // A script's nil track name plays nothing; the playlist went on to it and then stopped for good.
    [Fact]
    public void APlaylistGoesOnPastATrackNameThatIsNil()
    {
        AddClip("a", 3f);
        sound.PlayBkMusic2("a", null!, 1f, false);
        var starts = 0;
        var was = false;
        for (var t = 0f; t < 16f; t += 0.25f)
        {
            var now = sound.GetSound("a") is { IsPlaying: true };
            // A start is a sample that plays after one that did not. The second start can come
            // only when the playlist has passed the nil name and returned to "a".
            starts += now && !was ? 1 : 0;
            was = now;
            EngineLoop.Tick(0.25f);
        }
        Assert.Equal(2, starts);
    }

    [Fact]
    public void MusicOffAndOnRestartsThePlaylistAtItsFirstTrack()
    {
        AddClip("a", 1f);
        sound.PlayBkMusic2("a", "b", 0.5f, false);
        // Waits up to 10 seconds for the second track, so the test does not depend on the exact
        // length of the gap.
        for (var i = 0; i < 40 && sound.GetSound("b") is not { IsPlaying: true }; i++)
        {
            EngineLoop.Tick(0.25f);
        }
        Assert.True(sound.GetSound("b")?.IsPlaying);

        sound.MusicEnable = false;
        Assert.Null(sound.music.GetActiveName());
        sound.MusicEnable = true;
        EngineLoop.Tick(0.1f);
        Assert.True(sound.GetSound("a")?.IsPlaying);
        Assert.Equal("a", sound.music.GetActiveName());
        EngineLoop.Tick(0.7f);
        EngineLoop.Tick(0.1f);
        // About 0.9 seconds have passed since the music came back, less than the one second of
        // "a". A playlist resumed at its second track would already have a source for "b".
        Assert.Null(sound.GetSound("b"));
    }

    [Fact]
    public void MusicOffAndOnDuringTheFadePlaysTheTrackAgainAtFullVolume()
    {
        sound.PlayBkMusic("a", 1f);
        EngineLoop.Tick(0.1f);

        // Switching back on after one tick falls inside the fade, which takes about 0.6 seconds
        // from a volume of 0.6. The 20 ticks below give it time to end and the track time to start
        // again.
        sound.MusicEnable = false;
        EngineLoop.Tick(0.1f);
        sound.MusicEnable = true;
        for (var i = 0; i < 20; i++)
        {
            EngineLoop.Tick(0.1f);
        }

        var track = sound.GetSound("a");
        Assert.True(track?.IsPlaying);
        Assert.Equal(0.6f, track!.Volume, 4);
    }

    [Fact]
    public void RequestingAShuffledPairAgainNeverRestartsIt()
    {
        sound.PlayBkMusic2("a", "b", 1f, true);
        EngineLoop.Tick(0.1f);
        // The shuffle may begin with either track, so the name is read instead of assumed.
        var active = sound.music.GetActiveName()!;
        var source = sound.GetSound(active);

        // The 24 requests span 2.4 seconds, well within a ten-second track, so any change of track
        // or source would come from a request. So many repeats make a fresh shuffle on each one
        // almost sure to show.
        for (var i = 0; i < 24; i++)
        {
            sound.PlayBkMusic2("a", "b", 1f, true);
            EngineLoop.Tick(0.1f);
        }

        Assert.Equal(active, sound.music.GetActiveName());
        Assert.Same(source, sound.GetSound(active));
        Assert.Equal(0.6f, source!.Volume, 4);
    }

    [Fact]
    public void SoundOffDropsTheEffectsButKeepsTheMusic()
    {
        sound.PlayBkMusic("a", 1f);
        EngineLoop.Tick(0.1f);
        sound.Play("wind", true);
        sound.Play("blip");
        // By now the 0.5 second blip has ended while the loop plays on, so switching off must drop
        // both a finished and a running effect.
        EngineLoop.Tick(0.6f);

        sound.SoundEnable = false;

        Assert.Null(sound.GetSound("wind"));
        Assert.Null(sound.GetSound("blip"));
        Assert.True(sound.GetSound("a")?.IsPlaying);
        Assert.Null(sound.Play("hit"));
        // The one source left is the music's; the refused "hit" has added none.
        Assert.Single(Sources());
    }

    // Names are the scripts' own: a loop whose name began with U+0001 was taken for a one-shot when
    // the effects were cleared, so it stayed in the table with its source destroyed and never
    // played again, and a one-shot of the rest of its name lost its queue while it still played.
    [Fact]
    public void ClearingEffectsDropsALoopWhateverItsName()
    {
        AddClip("\u0001hit", 1f);
        sound.Play("\u0001hit", true);
        var hit = sound.Play("hit")!;

        sound.ClearLoopsAndStopped();

        // Play returns null for a loop that is still in the table, so the last check below proves
        // that the entry itself is gone, not just its source.
        Assert.Null(sound.GetSound("\u0001hit"));
        Assert.Same(hit, sound.GetSound("hit"));
        Assert.True(sound.Play("\u0001hit", true)?.IsPlaying);
    }

    [Fact]
    public void ClearingEffectsKeepsOneShotsThatStillPlayWithinReach()
    {
        var hit = sound.Play("hit")!;
        sound.ClearLoopsAndStopped();
        Assert.Same(hit, sound.GetSound("hit"));

        // Clear goes further than ClearLoopsAndStopped: it also destroys a one-shot that is still
        // playing.
        sound.Clear();

        Assert.False(EngineObject.IsAlive(hit));
        Assert.Empty(Sources());
    }

    [Fact]
    public void StopOfAnUnplayedNameOnlyUnloadsItsClipAndTheNextPlayLoadsItAgain()
    {
        sound.Warm("hit");
        // Nothing has been played, so there is no source to destroy, and the effect of Stop shows
        // in the clip's load state.
        sound.Stop("hit");
        Assert.Equal(AudioDataLoadState.Unloaded, clips["hit"].LoadState);

        var source = sound.Play("hit");

        Assert.True(source?.IsPlaying);
        Assert.Equal(AudioDataLoadState.Loaded, clips["hit"].LoadState);
    }

    /// <summary>
    /// Before the first sound there may be no such object; the empty array lets the tests count
    /// zero.
    /// </summary>
    private AudioSource[] Sources() => GameObject.Find("Sound")?.GetComponents<AudioSource>() ?? [];

    /// <summary>
    /// Assigning by key replaces a clip of the same name, which is how tests shorten "a" from 10
    /// seconds to 3. The length is passed on in thousandths, so 0.5 becomes 500.
    /// </summary>
    private void AddClip(string name, float seconds) => clips[name] = new AudioClip(name, SilentWave.Mono8((int)(seconds * 1000)));
}
