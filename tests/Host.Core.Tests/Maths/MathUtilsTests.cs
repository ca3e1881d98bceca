/*
 * Checks the MathUtils angle, rotation, curve and random helpers, FloatRange, the Rect containment
 * extensions and PerlinNoise. Deterministic functions are compared with fixed values, mostly
 * within a tolerance, while random ones are sampled many times against their bounds. Angles are in
 * radians except in the degree conversions and the bearing test, which uses degrees.
 */
using Engine;
using Host.Core.Maths;

namespace Host.Core.Tests.Maths;

public class MathUtilsTests
{
    private const float Pi = MathUtils.PI;
    private const float TwoPi = MathUtils.TwoPI;

    /// <summary>
    /// For input within one turn of it the result lies in [-Pi, Pi), so Pi itself becomes -Pi.
    /// </summary>
    [Theory]
    [InlineData(Pi, -Pi)]
    [InlineData(-Pi, -Pi)]
    [InlineData(4f, 4f - TwoPi)]
    [InlineData(-4f, -4f + TwoPi)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-10f, -10f + TwoPi)] // below -3 pi: wrapped once only
    public void ConstrainPiWrapsOnce(float a, float expected) => Assert.Equal(expected, MathUtils.ConstrainPI(a), 5);

    /// <summary>
    /// The result lies in [0, 2 Pi) however many turns are needed: -20 takes four, giving about
    /// 5.13, and a whole turn gives 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, TwoPi - 0.5f)]
    [InlineData(TwoPi, 0f)]
    [InlineData(-TwoPi, 0f)]
    [InlineData(3 * TwoPi + 0.5f, 0.5f)]
    [InlineData(-20f, -20f + 4 * TwoPi)]
    [InlineData(1f, 1f)]
    public void Constrain2PiWrapsFully(float a, float expected) => Assert.Equal(expected, MathUtils.Constrain2Pi(a), 4);

    [Fact]
    public void AnglesBetweenDirections()
    {
        Assert.Equal(Pi / 2, MathUtils.AngleFromTo(1, 0, 0, 1), 5);
        // AngleFromTo measures counterclockwise from the first direction to the second: up to
        // right is -Pi/2, which wraps to 3 Pi/2.
        Assert.Equal(3 * Pi / 2, MathUtils.AngleFromTo(new Vector2(0, 1), new Vector2(1, 0)), 5);
        Assert.Equal(Pi / 2, MathUtils.AngleBetween(1, 0, 0, 1), 5);
        Assert.Equal(Pi / 2, MathUtils.AngleBetween(0, 1, 1, 0), 5);
        // The direction of turn is dropped here: the same pair gave 3 Pi/2 above.
        Assert.Equal(Pi / 2, MathUtils.AngleFromToInAbsPi(new Vector2(0, 1), new Vector2(1, 0)), 5);
        Assert.Equal(Pi / 4, MathUtils.AngleFromToInAbsPi(new Vector2(1, 1), new Vector2(1, 0)), 5);
        Assert.Equal(0.3f, MathUtils.ParseAngleToRadians(MathUtils.RadToDeg(0.3f) + 360f), 4);
        Assert.Equal(Pi, MathUtils.DegToRad(180f), 6);
    }

    /// <summary>
    /// Off the x axis the bearing runs clockwise from up, from 0 to below 360, so (-1, -1) gives
    /// 225. When y is 0 the answer is 90 for positive x and -90 otherwise, which covers both left
    /// and the zero vector.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 45)]
    [InlineData(1, -1, 135)]
    [InlineData(-1, -1, 225)]
    [InlineData(-1, 1, 315)]
    [InlineData(1, 0, 90)]
    [InlineData(-1, 0, -90)]
    [InlineData(0, 0, -90)]
    [InlineData(0, -1, 180)]
    [InlineData(0, 2, 0)]
    public void BearingClockwiseFromUp(float x, float y, float degrees) =>
        Assert.Equal(degrees, MathUtils.GetAngleVector2(x, y), 4);

    [Fact]
    public void RotateAndBezier()
    {
        var r = MathUtils.Rotate(new Vector2(1, 0), Pi / 2);
        Assert.Equal(0f, r.x, 5);
        Assert.Equal(1f, r.y, 5);
        MathUtils.Rotate(new Vector2(0, 2), Pi / 2, out float x, out float y);
        Assert.Equal(-2f, x, 5);
        Assert.Equal(0f, y, 5);

        Vector2 p0 = new(0, 0), p1 = new(2, 4), p2 = new(6, 0);
        Assert.Equal(p0, MathUtils.Bezier(p0, p1, p2, 0));
        Assert.Equal(p2, MathUtils.Bezier(p0, p1, p2, 1));
        // At t = 0.5 the weights are 1/4, 1/2 and 1/4: x = 0 + 1 + 1.5 and y = 0 + 2 + 0.
        Assert.Equal(new Vector2(2.5f, 2f), MathUtils.Bezier(p0, p1, p2, 0.5f));
        var q = MathUtils.Bezier(new Vector3(0, 0, 0), new Vector3(2, 4, 8), new Vector3(6, 0, 4), 0.5f);
        Assert.Equal(new Vector3(2.5f, 2f, 5f), q);
    }

    [Fact]
    public void RandomStaysInRange()
    {
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(MathUtils.Random(5), 0, 4);
            Assert.InRange(MathUtils.Random(3, 7), 3, 6);
            Assert.InRange(MathUtils.Random(-1, 1), -1, 0);
            float f = MathUtils.Random(2f);
            Assert.True(f >= 0f && f < 2f);
            float g = MathUtils.Random(-3f, -1f);
            Assert.True(g >= -3f && g < -1f);
            Assert.False(MathUtils.RandomBool(0));
            Assert.True(MathUtils.RandomBool(1));
        }
        // An empty range returns min instead of failing.
        Assert.Equal(4, MathUtils.Random(4, 4));
        // A range wider than single precision resolves still excludes max.
        for (int i = 0; i < 200; i++)
        {
            Assert.True(MathUtils.Random(0, int.MaxValue) < int.MaxValue);
        }
    }

    [Fact]
    public void RandomIsNotConstant()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(MathUtils.Random(10));
        }
        Assert.True(seen.Count > 5);
        int trues = Enumerable.Range(0, 400).Count(_ => MathUtils.RandomBool());
        // A fair coin gives about 200 trues out of 400 with a standard deviation of 10, so these
        // limits leave ten deviations on each side.
        Assert.InRange(trues, 100, 300);
    }

    [Fact]
    public void FloatRangeGrowsAndAddsInPlace()
    {
        var range = new FloatRange();
        // An empty range is inverted, which lets the first AddValue set both ends.
        Assert.True(range.Min > range.Max);
        range.AddValue(2.5f);
        range.AddValue(-1.5f);
        // IMin rounds down and IMax up, so the whole-number range encloses the float one: -1.5
        // gives -2 and 2.5 gives 3.
        Assert.Equal((-1.5f, 2.5f, -2, 3), (range.Min, range.Max, range.IMin, range.IMax));

        var other = new FloatRange();
        other.AddValue(7f);
        // The operator changes its left operand and returns that same object; the right one is
        // left alone.
        var sum = range + other;
        Assert.Same(range, sum);
        Assert.Equal(7f, range.Max);
        Assert.Equal(-1.5f, range.Min);
        Assert.Equal(7f, other.Min);

        // Adding an empty range changes nothing.
        _ = range + new FloatRange();
        Assert.Equal((-1.5f, 7f), (range.Min, range.Max));
    }

    [Theory]
    [InlineData(0f, 0f, true, false)]
    [InlineData(4f, 2f, true, false)]
    [InlineData(2f, 1f, true, true)]
    [InlineData(4.01f, 1f, false, false)]
    [InlineData(-0.01f, 1f, false, false)]
    public void RectContainment(float x, float y, bool include, bool exclude)
    {
        var rect = new Rect(0, 0, 4, 2);
        Assert.Equal(include, rect.ContainsIncludeEdge(new Vector2(x, y)));
        Assert.Equal(exclude, rect.ContainsExcludeEdge(new Vector2(x, y)));
    }
}

public class PerlinNoiseTests
{
    // Reference values of the published formulation, computed independently in double precision.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, -0.218355f)]
    [InlineData(1.3f, -2.7f, -0.302332f)]
    [InlineData(10.1f, 3.3f, 0.732483f)]
    [InlineData(-7.25f, 12.5f, -0.44234f)]
    [InlineData(123.4f, -56.7f, 0.57399f)]
    [InlineData(30.5f, 100.25f, 0.751959f)]
    public void NoiseMatchesReference(float x, float y, float expected) =>
        Assert.Equal(expected, PerlinNoise.Noise(x, y), 2e-3f);

    [Fact]
    public void MappedNoiseStaysInBounds()
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 4000; i++)
        {
            // 80 columns by 50 rows, with steps of 0.37 and 0.41 so that samples fall at varied
            // places between whole coordinates and on both sides of zero.
            float x = (i % 80) * 0.37f - 11f, y = (i / 80) * 0.41f - 7f;
            float n = PerlinNoise.Noise(x, y);
            lo = MathF.Min(lo, n);
            hi = MathF.Max(hi, n);
            Assert.InRange(PerlinNoise.Get(x, y), 0f, 1f);
            Assert.InRange(PerlinNoise.GetColorIndex(x * 300f, y * 300f), 0.7f, 2.98f);
        }
        // The lowest sample must also reach -0.5, and the highest 0.5, so a nearly flat noise
        // fails.
        Assert.InRange(lo, -1.05f, -0.5f);
        Assert.InRange(hi, 0.5f, 1.05f);
        Assert.Equal(0.5f, PerlinNoise.Get(0, 0));
        Assert.Equal(1.5f, PerlinNoise.GetColorIndex(0, 0));
    }

    [Fact]
    public void NoiseIsContinuous()
    {
        for (float x = -3f; x < 3f; x += 0.173f)
        {
            Assert.True(MathF.Abs(PerlinNoise.Noise(x, 1.1f) - PerlinNoise.Noise(x + 1e-3f, 1.1f)) < 0.02f);
        }
    }
}
