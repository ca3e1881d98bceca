/*
 * Encodes one generated picture, times each decoder on it in turn, then feeds every decoder two
 * altered copies and prints whether it threw. The altered copies rely on the fixed start of a PNG:
 * an 8-byte signature, then the IHDR chunk with its type at offset 12, width at 16, height at 20
 * and CRC at 29. Reading /proc/loadavg ties it to Linux.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Bench.Imaging;

/// <summary>
/// Our PNG decoder against two managed libraries: speed on a 1024² RGBA picture (interleaved runs,
/// min and median) and strictness (a wrong chunk CRC, a hostile size in the header).
/// Run: <c>dotnet run -c Release --project bench/Bench -- png [runs]</c>.
/// </summary>
public static class PngComparison
{
    public static void Run(string[] args)
    {
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
        var png = Picture(1024, 1024);
        (string Name, Action<byte[]> Decode)[] decoders =
        [
            ("PngDecoder (ours)", f => PngDecoder.Decode(f, out _, out _)),
            ("StbImageSharp 2.30.16", f => StbImageSharp.ImageResult.FromMemory(f, StbImageSharp.ColorComponents.RedGreenBlueAlpha)),
            ("BigGustave 1.0.6", f => BigGustave.Png.Open(f)),
        ];
        var times = decoders.Select(_ => new List<double>()).ToArray();
        // An untimed decode each keeps JIT compilation out of the first timed run.
        foreach (var d in decoders)
        {
            d.Decode(png);
        }
        for (var r = 0; r < runs; r++)
        {
            for (var i = 0; i < decoders.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                decoders[i].Decode(png);
                times[i].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        Console.WriteLine($"decode 1024x1024 RGBA ({png.Length} B), {runs} interleaved runs, ms; load {File.ReadAllText("/proc/loadavg").Trim()}");
        var badCrc = (byte[])png.Clone();
        // Flips the first byte of the IHDR CRC in a copy, so the header itself stays valid and
        // only the checksum is wrong.
        badCrc[29] ^= 0xFF;
        var huge = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 60000);
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 60000);
        // The CRC covers the 4 type bytes and 13 data bytes, 17 from offset 12. It is recomputed
        // so that a decoder which checks it still gets as far as the size.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(huge.AsSpan(12, 17)));
        for (var i = 0; i < decoders.Length; i++)
        {
            // Sorting puts the minimum at index 0 and the median at runs / 2, which is index 7 of
            // 15.
            times[i].Sort();
            // The counter covers the managed heap of the whole process, so only the oversized
            // decode may stand between the two readings; native memory is not counted.
            var before = GC.GetTotalAllocatedBytes(true);
            var hugeResult = Outcome(decoders[i].Decode, huge);
            var allocated = (GC.GetTotalAllocatedBytes(true) - before) / 1024;
            Console.WriteLine($"{decoders[i].Name,-24} min {times[i][0],6:F1} median {times[i][runs / 2],6:F1} | wrong IHDR CRC: {Outcome(decoders[i].Decode, badCrc)} | 60000x60000 header: {hugeResult}, {allocated} KiB managed first");
        }
    }

    private static string Outcome(Action<byte[]> decode, byte[] file)
    {
        try
        {
            decode(file);
            return "accepted";
        }
        catch (Exception e)
        {
            return "refused (" + e.GetType().Name + ")";
        }
    }

    private static byte[] Picture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        var random = new Random(3);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Red and green are gradients that wrap at 256, so column 300 gives 44; the slight
            // noise in blue keeps the picture from compressing too well.
            rgba[i] = (byte)(i / 4 % w);
            rgba[i + 1] = (byte)(i / 4 / w);
            rgba[i + 2] = (byte)random.Next(16);
            rgba[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
