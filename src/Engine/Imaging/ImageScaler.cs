namespace Engine.Imaging;

/// <summary>
/// Resizes RGBA texel grids (row by row, any row order, kept as given). Texel centres are mapped
/// onto each other, so a 2× enlargement repeats every texel twice and edges are clamped.
/// Thread-safe.
/// </summary>
public static class ImageScaler
{
    /// <summary>Largest side of a resize result (the largest texture the engine makes).</summary>
    public const int MaxSide = 16384;

    /// <summary>Nearest-neighbour resize of a <paramref name="width"/> × <paramref name="height"/> grid.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive, or a new side exceeds <see cref="MaxSide"/>.</exception>
    /// <exception cref="ArgumentException"><paramref name="source"/> holds fewer than width × height texels.</exception>
    public static Color32[] Point(ReadOnlySpan<Color32> source, int width, int height, int newWidth, int newHeight)
    {
        Check(source, width, height, newWidth, newHeight);
        var result = new Color32[newWidth * newHeight];
        for (int y = 0; y < newHeight; y++)
        {
            int sy = Math.Min((int)((y + 0.5) * height / newHeight), height - 1);
            for (int x = 0; x < newWidth; x++)
            {
                int sx = Math.Min((int)((x + 0.5) * width / newWidth), width - 1);
                result[y * newWidth + x] = source[sy * width + sx];
            }
        }
        return result;
    }

    /// <summary>Bilinear resize of a <paramref name="width"/> × <paramref name="height"/> grid.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive, or a new side exceeds <see cref="MaxSide"/>.</exception>
    /// <exception cref="ArgumentException"><paramref name="source"/> holds fewer than width × height texels.</exception>
    public static Color32[] Bilinear(ReadOnlySpan<Color32> source, int width, int height, int newWidth, int newHeight)
    {
        Check(source, width, height, newWidth, newHeight);
        var result = new Color32[newWidth * newHeight];
        for (int y = 0; y < newHeight; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * height / newHeight - 0.5f, 0f, height - 1);
            int y0 = (int)fy;
            int y1 = Math.Min(y0 + 1, height - 1);
            float ty = fy - y0;
            for (int x = 0; x < newWidth; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * width / newWidth - 0.5f, 0f, width - 1);
                int x0 = (int)fx;
                int x1 = Math.Min(x0 + 1, width - 1);
                float tx = fx - x0;
                var a = source[y0 * width + x0];
                var b = source[y0 * width + x1];
                var c = source[y1 * width + x0];
                var d = source[y1 * width + x1];
                result[y * newWidth + x] = new Color32(
                    Mix(a.r, b.r, c.r, d.r, tx, ty),
                    Mix(a.g, b.g, c.g, d.g, tx, ty),
                    Mix(a.b, b.b, c.b, d.b, tx, ty),
                    Mix(a.a, b.a, c.a, d.a, tx, ty));
            }
        }
        return result;
    }

    private static byte Mix(byte a, byte b, byte c, byte d, float tx, float ty)
    {
        float top = a + (b - a) * tx;
        float bottom = c + (d - c) * tx;
        return (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0f, 255f);
    }

    private static void Check(ReadOnlySpan<Color32> source, int width, int height, int newWidth, int newHeight)
    {
        if (width <= 0 || height <= 0 || newWidth <= 0 || newHeight <= 0 || newWidth > MaxSide || newHeight > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"Sizes must be 1..{MaxSide}: {width}x{height} to {newWidth}x{newHeight}.");
        }
        if (source.Length < (long)width * height)
        {
            throw new ArgumentException($"Expected {(long)width * height} texels, got {source.Length}.", nameof(source));
        }
    }
}
