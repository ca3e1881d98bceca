namespace Host.Core.Maths;

/// <summary>
/// Standalone 2D simplex noise (the common GLSL formulation by McEwan and Gustavson), in single
/// precision. Stateless and safe from any thread.
/// </summary>
public static class PerlinNoise
{
    /// <summary>Coordinate scale for terrain noise.</summary>
    public static float NoiseScale { get; set; } = 0.03f;

    /// <summary>Coordinate scale for <see cref="GetColorIndex"/>.</summary>
    public static float ColorNoiseScale { get; set; } = 0.006f;

    /// <summary>Terrain fading factor.</summary>
    public static float TerrianFading { get; set; } = 0.1f;

    private const float Cx = 0.21132487f;
    private const float Cy = 0.36602542f;
    private const float Cz = -0.57735026f;
    private const float Cw = 0.024390243f;

    /// <summary>Raw noise at (x, y), about -1 .. 1; 0 at the origin.</summary>
    public static float Noise(float x, float y) => SimplexNoise2D(x, y);

    /// <summary>Noise mapped to [0, 1].</summary>
    public static float Get(float x, float y) => Math.Clamp(Noise(x, y) * 0.5f + 0.5f, 0f, 1f);

    /// <summary>Colour index of a ground point, in [0.7, 2.98].</summary>
    public static float GetColorIndex(float x, float z) =>
        Math.Clamp((Noise(ColorNoiseScale * x, ColorNoiseScale * z) + 1f) * 1.5f, 0.7f, 2.98f);

    private static float SimplexNoise2D(float vx, float vy)
    {
        // First corner.
        float s = (vx + vy) * Cy;
        float ix = MathF.Floor(vx + s);
        float iy = MathF.Floor(vy + s);
        float t = (ix + iy) * Cx;
        float x0x = vx - ix + t;
        float x0y = vy - iy + t;

        // Middle corner, then the other two offsets.
        float i1x = x0x > x0y ? 1f : 0f;
        float i1y = 1f - i1x;
        float x12x = x0x + Cx - i1x;
        float x12y = x0y + Cx - i1y;
        float x12z = x0x + Cz;
        float x12w = x0y + Cz;

        ix = Mod289(ix);
        iy = Mod289(iy);
        float p0 = Permute(Permute(iy) + ix);
        float p1 = Permute(Permute(iy + i1y) + ix + i1x);
        float p2 = Permute(Permute(iy + 1f) + ix + 1f);

        float m0 = Falloff(x0x, x0y);
        float m1 = Falloff(x12x, x12y);
        float m2 = Falloff(x12z, x12w);

        float g0 = Gradient(p0, x0x, x0y, ref m0);
        float g1 = Gradient(p1, x12x, x12y, ref m1);
        float g2 = Gradient(p2, x12z, x12w, ref m2);
        return 130f * (m0 * g0 + m1 * g1 + m2 * g2);
    }

    private static float Falloff(float x, float y)
    {
        float m = MathF.Max(0.5f - (x * x + y * y), 0f);
        m *= m;
        return m * m;
    }

    // Gradient from 41 points on a line mapped onto a diamond; scales m by the normalisation.
    private static float Gradient(float p, float x, float y, ref float m)
    {
        float gx = 2f * Fract(p * Cw) - 1f;
        float h = MathF.Abs(gx) - 0.5f;
        float a0 = gx - MathF.Floor(gx + 0.5f);
        m *= 1.7928429f - 0.85373473f * (a0 * a0 + h * h);
        return a0 * x + h * y;
    }

    private static float Mod289(float x) => x - MathF.Floor(x / 289f) * 289f;

    private static float Permute(float x) => Mod289((34f * x + 1f) * x);

    private static float Fract(float x) => x - MathF.Floor(x);
}
