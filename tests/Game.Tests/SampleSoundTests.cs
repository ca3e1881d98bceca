/*
 * Checks the sounds in the built sample bundles in two ways: effects and music are played by name
 * through a SoundManager, and the login scene's GameStart object is inspected for its audio
 * source. Both tests load the bundles first, since names and scene are resolved from them. The
 * engine is reset before and after each test because its objects are static state.
 */
using ContentBuilder;
using Engine;
using Engine.Bundles;
using Host.Services.Sound;

namespace Game.Tests;

/// <summary>The built sample bundles carry the sounds scripts play by name, and the login scene its boot music (switched on by the boot).</summary>
public sealed class SampleSoundTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>
{
    private readonly SampleContentTests.BuiltSamples built;

    public SampleSoundTests(SampleContentTests.BuiltSamples built)
    {
        this.built = built;
        EngineLoop.Reset();
    }

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void EffectsAndMusicPlayByNameFromTheGlobalBundle()
    {
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, "global_p")));
        var sound = new GameObject("Main").AddComponent<SoundManager>();
        // Gives the new SoundManager one frame before sounds are asked of it.
        EngineLoop.Tick(0.02f);

        foreach (var effect in new[] { "click", "coin", "error" })
        {
            // A sound that is not found gives null, which fails the check just as a silent one
            // does; the message names the effect.
            Assert.True(sound.Play(effect)?.IsPlaying, effect);
        }
        sound.PlayBkMusic2("music_1", "music_2", 1f, false);
        EngineLoop.Tick(0.02f);
        Assert.True(sound.GetSound("music_1")?.IsPlaying);
    }

    [Fact]
    public void TheLoginScenesBootObjectHoldsTheBootMusic()
    {
        foreach (var name in new[] { "global_p", "login" })
        {
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, name)));
        }
        Assert.True(Engine.Scenes.SceneLoader.LoadScene("Login"));

        var source = GameObject.Find("GameStart")!.GetComponent<Engine.Audio.AudioSource>();
        Assert.NotNull(source);
        Assert.Equal("boot_music", source!.Clip?.Name);
        // No frame is run here, so the settings of the source are checked, not whether it is
        // playing.
        Assert.True(source.Loop && source.PlayOnAwake);
    }
}
