/*
 * Models one straight leg of a march route on the x, z ground plane. The constructor asks the
 * terrain for the height of both ends and sets DifferentY from them; the derived class then solves
 * the leg's ground line through CalABC. SetFrom and SetTo store coordinates only, so after moving
 * an end call CompareY, and CalABC on a direct line, before the leg is clipped.
 */
namespace Host.Overlays.MarchSimulator;

/// <summary>One segment of a march route: its ends on the ground and its range of route points.</summary>
public class PathLine
{
    /// <summary>
    /// Compared with the squared height difference, so ends count as different only when more than
    /// about 0.1 apart.
    /// </summary>
    public const float yEpsilon = 0.01f;

    public PathLine(float fromX, float fromZ, float toX, float toZ, int startIndex, int endIndex, float unused)
    {
        _ = unused;
        FromX = fromX;
        FromZ = fromZ;
        ToX = toX;
        ToZ = toZ;
        StartIndex = startIndex;
        EndIndex = endIndex;
        FromY = OverlayServices.Terrain.CalY(fromX, fromZ);
        ToY = OverlayServices.Terrain.CalY(toX, toZ);
        CompareY();
    }

    public int StartIndex { get; private set; }

    public int EndIndex { get; private set; }

    public float FromX { get; private set; }

    public float FromZ { get; private set; }

    public float FromY { get; private set; }

    public float ToX { get; private set; }

    public float ToZ { get; private set; }

    public float ToY { get; private set; }

    public bool DifferentY { get; private set; }

    public void SetFrom(float x, float y, float z)
    {
        FromX = x;
        FromY = y;
        FromZ = z;
    }

    public void SetTo(float x, float y, float z)
    {
        ToX = x;
        ToY = y;
        ToZ = z;
    }

    public void CompareY() => DifferentY = (FromY - ToY) * (FromY - ToY) > yEpsilon;

    public void SetStart(int n) => StartIndex = n;

    public void SetEnd(int n) => EndIndex = n;

    public void AddOffset(int n)
    {
        StartIndex += n;
        EndIndex += n;
    }
}

/// <summary>A straight segment with the coefficients of its line on the ground plane (NaN where undefined).</summary>
public sealed class PathLineDirect : PathLine
{
    public PathLineDirect(float fromX, float fromZ, float toX, float toZ, int startIndex, int endIndex, float unused)
        : base(fromX, fromZ, toX, toZ, startIndex, endIndex, unused) => CalABC();

    /// <summary>z = KX x + BX.</summary>
    public float KX { get; private set; }

    public float BX { get; private set; }

    /// <summary>x = KZ z + BZ.</summary>
    public float KZ { get; private set; }

    public float BZ { get; private set; }

    public void CalABC()
    {
        // Example: (1, 0) to (3, 4) gives a = -0.25, KZ = 0.5, BZ = 1, KX = 2 and BX = -2.
        KX = BX = KZ = BZ = float.NaN;
        // Tested before equal x, so a zero-length leg gets KX = 0 and leaves KZ as NaN.
        if (FromZ == ToZ)
        {
            KX = 0f;
            BX = FromZ;
        }
        else if (FromX == ToX)
        {
            KZ = 0f;
            BZ = FromX;
        }
        else
        {
            float a = 1f / (FromZ - ToZ);
            KZ = a * (FromX - ToX);
            BZ = a * (ToX * FromZ - FromX * ToZ);
            KX = 1f / KZ;
            BX = -KX * BZ;
        }
    }
}
