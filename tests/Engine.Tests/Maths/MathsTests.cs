/*
 * Checks rotation, matrix, rounding and ray-box arithmetic against hand-worked values or the same
 * result built another way. Vectors go through Near, which allows a small error because float
 * trigonometry seldom lands on exact values. Rotations built two ways are compared by the angle
 * between them. No state is shared between the tests.
 */
using Engine;

namespace Engine.Tests.Maths;

public class MathsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right: north turns east
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // pitch down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerRotatesForward(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 300f, 5f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(350f, 10f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        var q1 = Quaternion.Euler(x, y, z);
        var q2 = Quaternion.Euler(e);
        Assert.True(Quaternion.Angle(q1, q2) < 0.01f, $"{e}");
        // The angles themselves must come back too, in the range 0 to 360: 350 has to return as
        // 350, not as -10.
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        var q = Quaternion.Euler(30f, 40f, 50f);
        // The rightmost factor acts first: roll 50 about z, pitch 30 about x, then yaw 40 about y.
        var manual = Quaternion.AngleAxis(40f, Vector3.up) * Quaternion.AngleAxis(30f, Vector3.right) * Quaternion.AngleAxis(50f, Vector3.forward);
        Assert.True(Quaternion.Angle(q, manual) < 1e-3f);
    }

    [Fact]
    public void LookRotationFacesTheDirection()
    {
        var dir = new Vector3(1f, 1f, -2f).normalized;
        var q = Quaternion.LookRotation(dir);
        Near(dir, q * Vector3.forward);
        Assert.True((q * Vector3.up).y > 0f);
        // Zero has no direction, so normalizing must give zero, not NaN, and LookRotation must
        // fall back to identity.
        Near(Vector3.zero, Vector3.Normalize(Vector3.zero));
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
    }

    [Fact]
    public void TrsInverseAndPoints()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(0.5f, -1f, 2f);
        Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        Near(new Vector3(1, 2, 3), m.MultiplyPoint(Vector3.zero));
        // A zero matrix has no inverse; the expected answer is zero, not an exception.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Inverse(Matrix4x4.zero));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    public void RoundsHalfToEven(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Fact]
    public void SlerpAndRayBox()
    {
        var a = Quaternion.identity;
        var b = Quaternion.Euler(0, 90, 0);
        Near(Quaternion.Euler(0, 45, 0) * Vector3.forward, Quaternion.Slerp(a, b, 0.5f) * Vector3.forward);
        var box = new Bounds(new Vector3(0, 0, 5), Vector3.one * 2);
        Assert.True(box.IntersectRay(new Ray(Vector3.zero, Vector3.forward), out var d));
        // The box spans z 4 to 6, so the ray enters at 4.
        Assert.Equal(4f, d, 4);
        Assert.False(box.IntersectRay(new Ray(Vector3.zero, Vector3.back), out _));
    }
}
