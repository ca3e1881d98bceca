using Engine;

namespace Host.Core.Maths;

/// <summary>
/// Angle conversion and wrapping, bearings, 2D rotation, quadratic Bezier points and the shared random
/// source. Angles are radians unless a name says degrees. The random operations are safe from any thread.
/// </summary>
public static class MathUtils
{
    /// <summary>pi in single precision.</summary>
    public const float PI = 3.1415927f;

    /// <summary>2 pi in single precision.</summary>
    public const float TwoPI = 6.2831855f;

    /// <summary>Degrees to radians factor.</summary>
    public const float DEG_TO_RAD = PI / 180f;

    /// <summary>Radians to degrees factor.</summary>
    public const float RAD_TO_DEG = 180f / PI;

    // Largest float below 1, so a float draw stays inside [0, 1).
    private const float BelowOne = 0.99999994f;

    /// <summary>Radians to degrees.</summary>
    public static float RadToDeg(float r) => r * RAD_TO_DEG;

    /// <summary>Degrees to radians.</summary>
    public static float DegToRad(float d) => d * DEG_TO_RAD;

    /// <summary>Degrees to radians wrapped once into [-pi, pi).</summary>
    public static float ParseAngleToRadians(float degrees) => ConstrainPI(DegToRad(degrees));

    /// <summary>Wraps once into [-pi, pi): below -pi adds 2 pi, then at or above pi subtracts 2 pi.</summary>
    public static float ConstrainPI(float a)
    {
        if (a < -PI)
        {
            a += TwoPI;
        }
        if (a >= PI)
        {
            a -= TwoPI;
        }
        return a;
    }

    /// <summary>Wraps fully into [0, 2 pi).</summary>
    public static float Constrain2Pi(float a)
    {
        if (a < 0f)
        {
            a += TwoPI * ((int)(-a / TwoPI) + 1);
        }
        if (a >= TwoPI)
        {
            a -= TwoPI * (int)(a / TwoPI);
        }
        return a;
    }

    /// <summary>True with probability <paramref name="p"/>.</summary>
    public static bool RandomBool(float p) => System.Random.Shared.NextDouble() < p;

    /// <summary>True with probability one half.</summary>
    public static bool RandomBool() => RandomBool(0.5f);

    /// <summary>A float in [0, max).</summary>
    public static float Random(float max) => NextFloat() * max;

    /// <summary>A float in [min, max).</summary>
    public static float Random(float min, float max) => (max - min) * NextFloat() + min;

    /// <summary>An int in [min, max), drawn in single precision (for max &lt; min it runs from min down toward max).</summary>
    public static int Random(int min, int max)
    {
        int value = (int)(min + (max - min) * NextFloat());
        // Single precision can round a large range up to max itself.
        return max > min ? Math.Clamp(value, min, max - 1) : value;
    }

    /// <summary>An int in [0, max).</summary>
    public static int Random(int max) => (int)(max * System.Random.Shared.NextDouble());

    /// <summary>
    /// Bearing of the direction (x, y) in degrees, clockwise from +y: (1, 1) is 45, (-1, 1) 315. A zero
    /// y gives 90 for positive x and -90 otherwise (also for the zero vector).
    /// </summary>
    public static float GetAngleVector2(float x, float y)
    {
        if (y == 0f)
        {
            return x > 0f ? 90f : -90f;
        }
        float a = RadToDeg(MathF.Atan(MathF.Abs(x / y)));
        if (x >= 0f)
        {
            return y > 0f ? a : 180f - a;
        }
        return y > 0f ? 360f - a : 180f + a;
    }

    /// <summary>Counter-clockwise turn from the first direction to the second, in [0, 2 pi).</summary>
    public static float AngleFromTo(float x1, float y1, float x2, float y2) =>
        Constrain2Pi((float)(Math.Atan2(y2, x2) - Math.Atan2(y1, x1)));

    /// <summary>Counter-clockwise turn from <paramref name="a"/> to <paramref name="b"/>, in [0, 2 pi).</summary>
    public static float AngleFromTo(Vector2 a, Vector2 b) => AngleFromTo(a.x, a.y, b.x, b.y);

    /// <summary>Unsigned angle between two directions, in [0, pi].</summary>
    public static float AngleBetween(float x1, float y1, float x2, float y2) =>
        MathF.Abs(ConstrainPI(AngleFromTo(x1, y1, x2, y2)));

    /// <summary>Unsigned angle between two directions by single-precision atan2, in [0, pi].</summary>
    public static float AngleFromToInAbsPi(Vector2 a, Vector2 b) =>
        MathF.Abs(ConstrainPI(MathF.Atan2(b.y, b.x) - MathF.Atan2(a.y, a.x)));

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="angle"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float angle)
    {
        Rotate(v, angle, out float x, out float y);
        return new Vector2(x, y);
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="angle"/>, into two outputs.</summary>
    public static void Rotate(Vector2 v, float angle, out float x, out float y)
    {
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        x = cos * v.x - sin * v.y;
        y = cos * v.y + sin * v.x;
    }

    /// <summary>Quadratic Bezier point at <paramref name="t"/> by repeated interpolation.</summary>
    public static Vector2 Bezier(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1f - t;
        return (u * p0 + t * p1) * u + (u * p1 + t * p2) * t;
    }

    /// <summary>Quadratic Bezier point at <paramref name="t"/> by repeated interpolation.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return (u * p0 + t * p1) * u + (u * p1 + t * p2) * t;
    }

    // Converting a double near 1 to float can round up to 1.
    private static float NextFloat() => MathF.Min((float)System.Random.Shared.NextDouble(), BelowOne);
}
