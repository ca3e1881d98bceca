namespace Host.Content.Images;

/// <summary>
/// The marker structure of a JPEG file, checked before the picture decoder sees it: that decoder loops forever
/// on a segment that runs past the end of the file (a cut-off download, a damaged length).
/// </summary>
public static class JpegSegments
{
    /// <summary>Whether <paramref name="d"/> starts as a JPEG file (start-of-image marker).</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 2 && d[0] == 0xFF && d[1] == 0xD8;

    /// <summary>
    /// Whether every segment lies within the file and at least one scan is there. Entropy-coded data is skipped to
    /// the next marker that is neither a stuffed zero nor a restart; a file that ends inside it (no end-of-image
    /// marker) decodes as far as it goes and passes.
    /// </summary>
    public static bool Whole(ReadOnlySpan<byte> d)
    {
        if (!IsJpeg(d))
        {
            return false;
        }
        var p = 2;
        var scanned = false;
        while (true)
        {
            if (p >= d.Length || d[p] != 0xFF)
            {
                return false;
            }
            // Any number of fill bytes may stand before a marker.
            while (p < d.Length && d[p] == 0xFF)
            {
                p++;
            }
            if (p >= d.Length)
            {
                return false;
            }
            var marker = d[p++];
            if (marker == 0xD9)
            {
                return scanned;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }
            if (marker is 0x00 or 0xD8 || p + 2 > d.Length)
            {
                return false;
            }
            var length = (d[p] << 8) | d[p + 1];
            if (length < 2 || length > d.Length - p)
            {
                return false;
            }
            p += length;
            if (marker == 0xDA)
            {
                scanned = true;
                p = SkipScan(d, p);
                if (p < 0)
                {
                    return true;
                }
            }
        }
    }

    // The position of the marker that ends the entropy-coded data starting at p, or -1 when the file ends first.
    private static int SkipScan(ReadOnlySpan<byte> d, int p)
    {
        while (true)
        {
            var next = d[p..].IndexOf((byte)0xFF);
            if (next < 0)
            {
                return -1;
            }
            p += next;
            if (p + 1 >= d.Length)
            {
                return -1;
            }
            var b = d[p + 1];
            if (b == 0x00 || b is >= 0xD0 and <= 0xD7)
            {
                p += 2;
            }
            else if (b == 0xFF)
            {
                p++;
            }
            else
            {
                return p;
            }
        }
    }
}
