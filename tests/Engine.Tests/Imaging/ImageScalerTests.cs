/*
 * Checks the two image scalers on tiny pictures whose results can be worked out by hand, and
 * checks that both refuse bad target sizes.
 */
using Engine.Imaging;

namespace Engine.Tests.Imaging;

public class ImageScalerTests
{
    private static readonly Color32 A = new(0, 0, 0, 255);
    private static readonly Color32 B = new(200, 100, 40, 0);

    [Fact]
    public void PointRepeatsTexelsWhenEnlargingAndPicksCentresWhenShrinking()
    {
        var big = ImageScaler.Point([A, B], 2, 1, 4, 2);
        Assert.Equal([A, A, B, B, A, A, B, B], big);

        var stripes = new Color32[] { A, B, A, B, A, B };
        // Each target texel covers three stripes, so the centres are indexes 1 and 4: B, then A.
        Assert.Equal([B, A], ImageScaler.Point(stripes, 6, 1, 2, 1));
    }

    [Fact]
    public void BilinearBlendsBetweenTexelsAndClampsAtEdges()
    {
        // Target centres fall at -0.25, 0.25, 0.75 and 1.25 in source texels, so the outer two
        // clamp. Alpha blends too: 255 * 0.75 = 191.25, stored as 191.
        var wide = ImageScaler.Bilinear([A, B], 2, 1, 4, 1);
        Assert.Equal(A, wide[0]);
        Assert.Equal(B, wide[3]);
        // Second texel centre sits a quarter of the way from A to B.
        Assert.Equal(new Color32(50, 25, 10, 191), wide[1]);

        var same = ImageScaler.Bilinear([A, B, B, A], 2, 2, 2, 2);
        Assert.Equal([A, B, B, A], same);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(16385, 1)]
    public void BadTargetSizesAreRefused(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageScaler.Point([A], 1, 1, w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageScaler.Bilinear([A], 1, 1, w, h));
    }
}
