using StbImageWriteSharp;

namespace Engine.Imaging;

/// <summary>
/// Baseline JPEG writer (JFIF, YCbCr, 4:2:0 chroma up to quality 90 and 4:4:4 above, the standard
/// Huffman tables, quantisation tables scaled by quality) over StbImageWriteSharp, chosen over our
/// own encoder by comparison (docs/architecture.md). Alpha is dropped. Managed code; thread-safe.
/// </summary>
public static class JpegEncoder
{
    /// <summary>The engine's default quality.</summary>
    public const int DefaultQuality = 75;

    /// <summary>Largest width or height a baseline frame header can carry.</summary>
    public const int MaxSide = 65535;

    /// <summary>
    /// Encodes RGBA texels (<paramref name="width"/> × <paramref name="height"/>, row by row) as a
    /// baseline JPEG. With <paramref name="bottomUp"/> the first row is the bottom of the picture
    /// (the texture layout); JPEG stores the top row first.
    /// </summary>
    /// <param name="quality">1 (smallest) to 100 (best); clamped.</param>
    /// <exception cref="ArgumentOutOfRangeException">A side is outside 1..<see cref="MaxSide"/>.</exception>
    /// <exception cref="ArgumentException"><paramref name="pixels"/> holds fewer than width × height texels.</exception>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, int quality = DefaultQuality, bool bottomUp = true)
    {
        if (width < 1 || width > MaxSide || height < 1 || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"JPEG sides must be 1..{MaxSide}, got {width}x{height}.");
        }
        if (pixels.Length < (long)width * height)
        {
            throw new ArgumentException($"Expected {(long)width * height} texels, got {pixels.Length}.", nameof(pixels));
        }
        if ((long)width * height * 3 > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} picture is too large to encode in memory.");
        }
        // The writer takes RGB rows from the top of the picture down.
        var rgb = new byte[width * height * 3];
        for (int row = 0; row < height; row++)
        {
            var source = pixels.Slice((bottomUp ? height - 1 - row : row) * width, width);
            var target = rgb.AsSpan(row * width * 3, width * 3);
            for (int x = 0; x < source.Length; x++)
            {
                var c = source[x];
                target[x * 3] = c.r;
                target[x * 3 + 1] = c.g;
                target[x * 3 + 2] = c.b;
            }
        }
        using var output = new MemoryStream(width * height / 4 + 1024);
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }
}
