using Engine.Assets;
using SoundGenerator;

namespace Tools.Tests.SoundGenerator;

public sealed class SampleSoundsTests : IDisposable
{
    // Clips are engine objects: the reset makes this test's thread the main one.
    public SampleSoundsTests() => Engine.EngineLoop.Reset();

    public void Dispose() => Engine.EngineLoop.Reset();

    // The committed samples are what the generator writes (rerun it after changing a sound).
    [Fact]
    public void TheCommittedSoundsAreTheGeneratorsOutput()
    {
        foreach (var (path, bytes) in SampleSounds.All())
        {
            var committed = File.ReadAllBytes(SampleData.Path(path.Split('/')));
            Assert.True(bytes.AsSpan().SequenceEqual(committed), path + " differs from the generator's output");
        }
    }

    [Theory]
    [InlineData("global/sound/click.wav", 0.05f, 0.1f)]
    [InlineData("global/sound/coin.wav", 0.2f, 0.4f)]
    [InlineData("global/sound/music_1.wav", 5.9f, 6.1f)]
    [InlineData("global/sound/music_2.wav", 5.9f, 6.1f)]
    [InlineData("login/boot_music.wav", 5.9f, 6.1f)]
    public void EachSoundReadsAsAMonoClipOfItsLength(string path, float min, float max)
    {
        var (_, bytes) = SampleSounds.All().Single(s => s.Path == path);
        var clip = new AudioClip(path, bytes);
        Assert.Equal(SampleSounds.Rate, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, min, max);
        Assert.Contains(bytes.Skip(44), b => b != 0);
    }
}
