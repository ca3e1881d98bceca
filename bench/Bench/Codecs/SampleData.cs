/*
 * Builds byte arrays from a seeded Random, so equal arguments give equal bytes from run to run.
 * Mixed fills an array from nothing, while Edited copies an existing one with changes and calls
 * Mixed for the bytes it inserts. The order of the random draws is part of the result: adding or
 * moving one alters what follows.
 */
using System.Text;

namespace Bench.Codecs;

/// <summary>Deterministic content-like bytes for the codec benchmarks, generated at run time.</summary>
internal static class SampleData
{
    /// <summary>Repeated words and numbers mixed with noise, roughly as compressible as bundle files.</summary>
    public static byte[] Mixed(int length, int seed)
    {
        var rng = new Random(seed);
        var words = new[] { "tower", "march", "fog", "bundle", "terrain", "sprite", "0123456789", "\0\0\0\0\0\0\0\0", "\u00ff\u00fe\u00fd" };
        var encoded = words.Select(Encoding.Latin1.GetBytes).ToArray();
        var data = new byte[length];
        int i = 0;
        while (i < length)
        {
            if (rng.Next(3) == 0)
            {
                data[i++] = (byte)rng.Next(256);
                continue;
            }
            var w = encoded[rng.Next(encoded.Length)];
            // The last word is cut to fit: with 2 bytes left, "tower" adds only "to".
            int n = Math.Min(w.Length, length - i);
            w.AsSpan(0, n).CopyTo(data.AsSpan(i));
            i += n;
        }
        return data;
    }

    /// <summary>A new build of <paramref name="old"/>: in-place edits, insertions of fresh bytes and deletions.</summary>
    public static byte[] Edited(byte[] old, int seed)
    {
        var rng = new Random(seed);
        var output = new MemoryStream(old.Length + (old.Length / 8));
        int pos = 0;
        while (pos < old.Length)
        {
            // A run is at least one byte long, so every pass moves forward and the loop ends.
            int run = Math.Min(old.Length - pos, rng.Next(1, 16384));
            output.Write(old, pos, run);
            pos += run;
            // A draw of 3 matches no case, so the next unchanged run follows directly.
            switch (rng.Next(4))
            {
                case 0:
                    for (int k = 0; k < 16 && pos < old.Length; k++, pos++)
                    {
                        // Adds 1 to 3, wrapping at 256, so the byte always differs from the old
                        // one; 255 becomes 0, 1 or 2.
                        output.WriteByte((byte)(old[pos] + 1 + rng.Next(3)));
                    }
                    break;
                case 1:
                    var fresh = Mixed(rng.Next(1, 2048), rng.Next());
                    output.Write(fresh);
                    break;
                case 2:
                    pos = Math.Min(old.Length, pos + rng.Next(1, 512));
                    break;
            }
        }
        return output.ToArray();
    }
}
