using Engine.Audio;

namespace SoundGenerator;

/// <summary>
/// The sample game's own sounds, synthesised: short effects for buttons and purchases, two music
/// tracks for the playlist and the loop that plays under the login screen. 16-bit mono WAV, the
/// same bytes on every run.
/// </summary>
public static class SampleSounds
{
    public const int Rate = 16000;

    /// <summary>File (relative to the samples folder, '/' separated) and its bytes.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> All() =>
    [
        ("login/boot_music.wav", Wave(Song([0, 5, 3, 4], root: 220.0, beat: 0.375, seconds: 6.0, bright: 0.3))),
        ("global/sound/click.wav", Wave(Blip(1400.0, 900.0, 0.06))),
        ("global/sound/coin.wav", Wave(Concat(Blip(988.0, 988.0, 0.08), Blip(1319.0, 1319.0, 0.2)))),
        ("global/sound/error.wav", Wave(Blip(220.0, 150.0, 0.3))),
        ("global/sound/music_1.wav", Wave(Song([0, 3, 4, 3], root: 196.0, beat: 0.25, seconds: 6.0, bright: 0.5))),
        ("global/sound/music_2.wav", Wave(Song([5, 3, 0, 4], root: 261.63, beat: 0.3, seconds: 6.0, bright: 0.2))),
    ];

    /// <summary>Writes every file under <paramref name="samplesFolder"/>; returns their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string samplesFolder)
    {
        var written = new List<string>();
        foreach (var (path, bytes) in All())
        {
            var target = Path.Combine(samplesFolder, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            written.Add(target);
        }
        return written;
    }

    /// <summary>A RIFF/WAVE file of 16-bit mono samples at <see cref="Rate"/>.</summary>
    public static byte[] Wave(float[] samples) => WaveFile.Mono16(samples, Rate);

    // A tone gliding from one pitch to another with a fast attack and an exponential fall.
    private static float[] Blip(double fromHz, double toHz, double seconds)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / Rate;
            var env = Math.Min(1.0, i / (0.004 * Rate)) * Math.Exp(-4.0 * t);
            s[i] = (float)(0.5 * env * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)));
        }
        return s;
    }

    private static float[] Concat(float[] a, float[] b) => [.. a, .. b];

    // Arpeggios over a chord progression (scale degrees of a minor key), a bass note per bar and a
    // soft fade at both ends so the loop and the track changes do not click.
    private static float[] Song(int[] progression, double root, double beat, double seconds, double bright)
    {
        int[] scale = [0, 2, 3, 5, 7, 8, 10];
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var bar = seconds / progression.Length;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var chord = progression[Math.Min((int)(t / bar), progression.Length - 1)];
            var step = (int)(t / beat);
            var inBeat = t - step * beat;
            var degree = chord + (step % 3) * 2;
            var semis = scale[degree % 7] + 12 * (degree / 7);
            var note = root * Math.Pow(2, semis / 12.0) * 2;
            var bass = root * Math.Pow(2, scale[chord % 7] / 12.0) / 2;
            var pluck = Math.Exp(-6.0 * inBeat / beat);
            var v = 0.35 * pluck * (Math.Sin(2 * Math.PI * note * t) + bright * Math.Sin(4 * Math.PI * note * t))
                + 0.25 * Math.Sin(2 * Math.PI * bass * t);
            var edge = Math.Min(1.0, Math.Min(t, seconds - t) / 0.05);
            s[i] = (float)(0.8 * edge * v);
        }
        return s;
    }
}
