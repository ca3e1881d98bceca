/*
 * Checks how the raylib audio device is installed, played and torn down. Install either returns a
 * device that becomes AudioOutput.Device, or returns null and leaves a NullAudioDevice there; both
 * outcomes log one line. The tests catch that line through LogSink, then drive voices or an
 * AudioSource with hand-fed time steps. The engine loop is shared by the process, so it is reset
 * before and after each test.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;

namespace Engine.Raylib.Tests;

public sealed class RaylibAudioDeviceTests : IDisposable
{
    public RaylibAudioDeviceTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void WithoutASoundCardTheEngineRunsSilentAndSaysSoOnce()
    {
        var lines = new List<LogEntry>();
        // The lock keeps the list whole should an entry arrive from another thread, and leaving
        // the block ends the listening before the list is read.
        using (LogSink.Listen(e => { lock (lines) { lines.Add(e); } }))
        {
            // The injected check answers false, which forces the silent path even on a machine
            // that has a card.
            Assert.Null(RaylibAudioDevice.Install(static () => false));
        }

        Assert.IsType<NullAudioDevice>(AudioOutput.Device);
        var line = Assert.Single(lines);
        Assert.Equal("No audio device: the game runs silent", line.Message);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The null device still keeps time, so sources behave as they would with sound.
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", Wave(0.5f));
        source.Play();
        // Only 0.2 s of the 0.5 s clip has passed, so the source must still be playing.
        EngineLoop.Tick(0.2f);
        Assert.True(source.IsPlaying);
    }

    // Where this machine has a sound card the clips play through it (overlapping voices of one
    // effect, a streamed track); where it has none the same single line is all that happens.
    [Fact]
    public void TheRealCardPlaysShortAndStreamedClipsOrIsReportedMissingOnce()
    {
        var lines = new List<LogEntry>();
        RaylibAudioDevice? device;
        using (LogSink.Listen(e => { lock (lines) { lines.Add(e); } }))
        {
            device = RaylibAudioDevice.Install();
        }
        Assert.Single(lines);
        if (device == null)
        {
            Assert.IsType<NullAudioDevice>(AudioOutput.Device);
            return;
        }
        using (device)
        {
            Assert.Same(device, AudioOutput.Device);
            var effect = new AudioClip("effect", Wave(0.5f));
            // One second over StreamSeconds makes the clip long enough to be streamed.
            var track = new AudioClip("track", Wave(RaylibAudioDevice.StreamSeconds + 1f));
            int a = device.CreateVoice(effect), b = device.CreateVoice(effect), m = device.CreateVoice(track);
            Assert.True(a > 0 && b > 0 && m > 0);
            device.Play(a, 1f, false);
            device.Play(b, 1f, false);
            device.Play(m, 0.5f, true);
            device.Update(0.1f);
            Assert.True(device.IsPlaying(a) && device.IsPlaying(b) && device.IsPlaying(m));
            // The position follows the step given to Update, compared to three decimals.
            Assert.Equal(0.1f, device.GetTime(a), 3);
            // Voices a and b share one clip, so stopping a must leave b playing.
            device.Stop(a);
            Assert.False(device.IsPlaying(a));
            Assert.True(device.IsPlaying(b));
            foreach (var v in new[] { a, b, m })
            {
                device.ReleaseVoice(v);
            }
            Assert.Equal(0, device.LiveVoices);
        }
        Assert.IsType<NullAudioDevice>(AudioOutput.Device);
    }

    /// <summary>
    /// RIFF alone is not enough: bytes 8 to 11 must read WAVE, so an AVI header gives null. MP3 is
    /// known by an ID3 tag or a frame header, and an empty head gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, ".wav")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0 }, ".ogg")]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 4 }, ".mp3")]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90 }, ".mp3")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, null)]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, null)]
    [InlineData(new byte[0], null)]
    public void TheDecoderIsChosenByTheFilesOwnMagic(byte[] head, string? expected) =>
        Assert.Equal(expected, RaylibAudioDevice.FileType(head));

    /// <summary>
    /// Builds a quiet mono sine; 0.5 s at 8000 Hz gives 4000 samples.
    /// </summary>
    private static byte[] Wave(float seconds)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.25f * MathF.Sin(i * 0.3f);
        }
        return WaveFile.Mono16(samples, rate);
    }
}
