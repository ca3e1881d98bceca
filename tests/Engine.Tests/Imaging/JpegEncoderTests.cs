/*
 * Encodes generated pictures and decodes them again with BaselineJpegDecoder, so a fault in
 * headers, coding or colour shows up as an exception or a pixel difference. Gradient supplies
 * smooth input and Difference measures the loss, taking texels as bottom-up and decoded rows as
 * top-down. Since JPEG is lossy, the tests set limits on the error instead of asking for equal
 * pixels. The last tests cover arguments the encoder must refuse.
 */
using Engine.Imaging;

namespace Engine.Tests.Imaging;

public class JpegEncoderTests
{
    /// <summary>A smooth picture with some colour: red and green ramps up and down, blue constant.</summary>
    private static Color32[] Gradient(int w, int h)
    {
        // A triangle wave, so the channel turns round instead of jumping from 255 to 0, which
        // would add a hard edge: 255 gives 255, 256 gives 253 and 509 gives 0.
        static byte Ramp(int v) => (byte)(v % 510 < 256 ? v % 510 : 509 - v % 510);
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                pixels[y * w + x] = new Color32(Ramp(x * 6 + 20), Ramp(y * 5 + 60), 90, 255);
            }
        }
        return pixels;
    }

    /// <summary>Mean and largest channel difference between bottom-up texels and top-down decoded RGB.</summary>
    private static (double Mean, int Max) Difference(Color32[] pixels, byte[] rgb, int w, int h)
    {
        long sum = 0;
        int max = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Picture row 0 is the last texel row, hence the flipped index. Alpha is left out,
                // as the decoded picture has none.
                var p = pixels[(h - 1 - y) * w + x];
                int o = (y * w + x) * 3;
                foreach (var (a, b) in new[] { (p.r, rgb[o]), (p.g, rgb[o + 1]), (p.b, rgb[o + 2]) })
                {
                    int d = Math.Abs(a - b);
                    sum += d;
                    max = Math.Max(max, d);
                }
            }
        }
        return ((double)sum / (w * h * 3), max);
    }

    /// <summary>
    /// Sizes such as 17x33 and 300x7 are not multiples of 8, so they also test partly filled blocks
    /// at the edges.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(16, 16)]
    [InlineData(40, 24)]
    [InlineData(17, 33)]
    [InlineData(300, 7)]
    public void OutputDecodesToThePictureAtItsSize(int w, int h)
    {
        var pixels = Gradient(w, h);
        var jpeg = JpegEncoder.Encode(pixels, w, h);

        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        var rgb = BaselineJpegDecoder.Decode(jpeg, out int dw, out int dh);
        Assert.Equal((w, h), (dw, dh));
        var (mean, max) = Difference(pixels, rgb, w, h);
        // The mean catches an overall shift, and the maximum catches a single bad block that the
        // mean would hide.
        Assert.True(mean < 2.5, $"mean difference {mean:F2}");
        Assert.True(max < 24, $"largest difference {max}");
    }

    [Fact]
    public void FlatColoursComeBackAlmostExactly()
    {
        // The last colour has alpha 9 and must still come back with its own red, green and blue,
        // so alpha may not darken or blend it.
        var colours = new[] { new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255), new Color32(12, 200, 77, 9) };
        foreach (var colour in colours)
        {
            var pixels = Enumerable.Repeat(colour, 24 * 20).ToArray();
            var rgb = BaselineJpegDecoder.Decode(JpegEncoder.Encode(pixels, 24, 20), out _, out _);
            Assert.True(Difference(pixels, rgb, 24, 20).Max <= 3, colour.ToString());
        }
    }

    [Fact]
    public void RowsAreFlippedFromTextureOrderUnlessAskedNot()
    {
        // Texture rows start at the bottom: the upper half of the picture (last rows) is red.
        const int w = 16, h = 16;
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            // i / w is the texel row, so rows 8 to 15 are red.
            pixels[i] = i / w >= h / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        }

        var flipped = BaselineJpegDecoder.Decode(JpegEncoder.Encode(pixels, w, h), out _, out _);
        var asGiven = BaselineJpegDecoder.Decode(JpegEncoder.Encode(pixels, w, h, bottomUp: false), out _, out _);

        // Indexes 0 and 2 are red and blue of the top-left pixel; the wide thresholds leave room
        // for coding loss.
        Assert.True(flipped[0] > 200 && flipped[2] < 60, "top-left of the picture is red");
        Assert.True(asGiven[0] < 60 && asGiven[2] > 200, "without flipping the first row is blue");
    }

    [Fact]
    public void HigherQualityIsCloserAndLarger()
    {
        const int w = 64, h = 48;
        var pixels = Gradient(w, h);
        // 64 is one more than a multiple of 7, so the white dots move one column left on each row
        // instead of forming vertical lines.
        for (int i = 0; i < pixels.Length; i += 7)
        {
            pixels[i] = new Color32(255, 255, 255, 255); // detail that low quality loses
        }
        var low = JpegEncoder.Encode(pixels, w, h, quality: 10);
        var high = JpegEncoder.Encode(pixels, w, h, quality: 95);

        var lowError = Difference(pixels, BaselineJpegDecoder.Decode(low, out _, out _), w, h).Mean;
        var highError = Difference(pixels, BaselineJpegDecoder.Decode(high, out _, out _), w, h).Mean;
        Assert.True(high.Length > low.Length);
        Assert.True(highError < lowError, $"{highError:F2} vs {lowError:F2}");
    }

    [Fact]
    public void SaturatedAndNoisyBlocksStayDecodable()
    {
        // Extreme coefficients exercise the largest magnitude categories and 0xFF stuffing.
        const int w = 48, h = 32;
        // The fixed seed keeps the noise repeatable on a given runtime.
        var random = new Random(7);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = random.Next(2) == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        }
        var jpeg = JpegEncoder.Encode(pixels, w, h, quality: 100);
        var rgb = BaselineJpegDecoder.Decode(jpeg, out int dw, out int dh);
        Assert.Equal((w, h), (dw, dh));
        Assert.True(Difference(pixels, rgb, w, h).Mean < 40);
    }

    /// <summary>
    /// 65536 does not fit the 16-bit size fields of the frame header. Assert.Throws wants the exact
    /// type, so a plain ArgumentException about the short array would not pass.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(65536, 1)]
    public void BadSizesAreRefused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => JpegEncoder.Encode(new Color32[1], w, h));

    /// <summary>
    /// Four texels are needed. The exact type matters here too: the derived
    /// ArgumentOutOfRangeException would fail the test.
    /// </summary>
    [Fact]
    public void TooFewTexelsAreRefused() =>
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(new Color32[3], 2, 2));
}
