namespace Host.Overlays.MarchSimulator;

/// <summary>The eight march directions in 64ths of a turn, clockwise from +z, and their cell steps.</summary>
public static class Directions
{
    public const int DETAIL_LEVEL = 8;
    public const int N = 0, NE = 8, E = 16, SE = 24, S = 32, SW = 40, W = 48, NW = 56;
    public const int DIR_H_ROUND = 32;
    public const int DIR_Q_ROUND = 16;
    public const float SQRT2 = 1.4142135f;

    // Indexed by direction / DETAIL_LEVEL.
    public static readonly int[] X_STEP = [0, 1, 1, 1, 0, -1, -1, -1];
    public static readonly int[] Z_STEP = [1, 1, 0, -1, -1, -1, 0, 1];
    public static readonly float[] LENGTH_FACTOR = [1f, SQRT2, 1f, SQRT2, 1f, SQRT2, 1f, SQRT2];

    /// <summary>Direction from the signs of (dx, dz) and the number of cell steps; (0, 0) gives -1 and 0.</summary>
    public static void GetDirAndBlocks(int dx, int dz, out int direction, out int blocks)
    {
        direction = (Math.Sign(dx), Math.Sign(dz)) switch
        {
            (1, 1) => NE,
            (-1, -1) => SW,
            (1, -1) => SE,
            (-1, 1) => NW,
            (0, 1) => N,
            (0, -1) => S,
            (1, 0) => E,
            (-1, 0) => W,
            _ => -1,
        };
        if (direction < 0)
        {
            blocks = 0;
            return;
        }
        int i = direction / DETAIL_LEVEL;
        blocks = Math.Max(dx * X_STEP[i], dz * Z_STEP[i]);
    }

    /// <summary>True for a step on none of the eight directions.</summary>
    public static bool IsDirect(int dx, int dz) => dx != 0 && dz != 0 && Math.Abs(dx) != Math.Abs(dz);

    /// <summary>True when turning from one direction to the other turns left.</summary>
    public static bool IsTurningLeft(int from, int to)
    {
        int d = to - from;
        return (d >= -31 && d <= 0) || d > 32;
    }
}
