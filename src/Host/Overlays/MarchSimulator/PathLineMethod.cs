/*
 * Tests route legs against the view circle and clips them to axis-aligned boxes, working in x and
 * z. IsInScreen passes the ticker's centre and squared radius to IsInCircle. GetCrossPos picks its
 * branch from the coefficients CalABC left in the line, so those must match the current ends. The
 * clipped points keep the direction of travel: p0 lies on the From side, p1 on the To side.
 */
using Engine;

namespace Host.Overlays.MarchSimulator;

/// <summary>View tests and box clipping of route segments.</summary>
public static class PathLineMethod
{
    /// <summary>True when the segment meets the ticker's view circle.</summary>
    public static bool IsInScreen(PathLine line)
    {
        // Instance makes the ticker when none is alive. MaxDistance is already squared, as
        // IsInCircle expects.
        var m = UpdateManager.Instance;
        return IsInCircle(line, m.ScreenX, m.ScreenZ, m.MaxDistance);
    }

    internal static bool IsInCircle(PathLine line, float cx, float cz, float r2)
    {
        float vx = cx - line.FromX, vz = cz - line.FromZ;
        float vv = vx * vx + vz * vz;
        if (vv < r2)
        {
            return true;
        }
        float dx = line.ToX - line.FromX, dz = line.ToZ - line.FromZ;
        float vd = vx * dx + vz * dz;
        // The centre projects behind From, so the nearest point is From itself, already found
        // outside. The test at the To end mirrors this.
        if (vd <= 0f)
        {
            return false;
        }
        float wx = cx - line.ToX, wz = cz - line.ToZ;
        if (wx * wx + wz * wz < r2)
        {
            return true;
        }
        if (wx * dx + wz * dz >= 0f)
        {
            return false;
        }
        float dd = dx * dx + dz * dz;
        // Squared distance to the line is (vv * dd - vd * vd) / dd; multiplying by dd avoids the
        // division. Leg (0, 0) to (10, 0), centre (5, 3), r2 = 9: 900 >= 3400 - 2500, so touching
        // counts.
        return dd * r2 >= vv * dd - vd * vd;
    }

    public static float Z(PathLineDirect line, float x) => line.KX * x + line.BX;

    public static float X(PathLineDirect line, float z) => line.KZ * z + line.BZ;

    public static bool GetCrossPos(PathLineDirect line, float minX, float minZ, float size, out Vector3 p0, out Vector3 p1) =>
        GetCrossPos(line, minX, minZ, minX + size, minZ + size, out p0, out p1);

    /// <summary>The part of the segment inside the box; false when none.</summary>
    public static bool GetCrossPos(PathLineDirect line, float minX, float minZ, float maxX, float maxZ, out Vector3 p0, out Vector3 p1)
    {
        p0 = new Vector3(0f, line.FromY, 0f);
        p1 = new Vector3(0f, line.FromY, 0f);
        float dy = line.ToY - line.FromY;
        // Constant z: KZ is NaN here, so x cannot be derived from z and the leg is clipped along x
        // instead.
        if (line.KX == 0f)
        {
            if (line.BX < minZ || line.BX > maxZ)
            {
                return false;
            }
            if (line.ToX > line.FromX)
            {
                if (line.ToX < minX || line.FromX > maxX)
                {
                    return false;
                }
                p0.x = MathF.Max(minX, line.FromX);
                p1.x = MathF.Min(maxX, line.ToX);
            }
            else
            {
                if (line.FromX < minX || line.ToX > maxX)
                {
                    return false;
                }
                p0.x = MathF.Min(maxX, line.FromX);
                p1.x = MathF.Max(minX, line.ToX);
            }
            // A zero-length leg (a head on its end) keeps its start height rather than dividing by zero.
            float run = line.ToX - line.FromX;
            if (line.DifferentY && run != 0f)
            {
                p0.y += dy / run * (p0.x - line.FromX);
                p1.y += dy / run * (p1.x - line.FromX);
            }
            p0.z = p1.z = line.BX;
            return true;
        }
        // On a slanted leg, narrows the z range to where the line lies between minX and maxX.
        // Example: z = 2x - 2 with x 0 to 4 and z 0 to 10 gives za = -2 and zb = 6, leaving z 0 to
        // 6. With a negative slope za and zb swap roles.
        if (line.KZ != 0f && !float.IsNaN(line.KZ))
        {
            float za = line.KX * minX + line.BX, zb = line.KX * maxX + line.BX;
            if (line.KX > 0f)
            {
                if (zb < minZ || za > maxZ)
                {
                    return false;
                }
                minZ = MathF.Max(minZ, za);
                maxZ = MathF.Min(maxZ, zb);
            }
            else
            {
                if (za < minZ || zb > maxZ)
                {
                    return false;
                }
                minZ = MathF.Max(minZ, zb);
                maxZ = MathF.Min(maxZ, za);
            }
        }
        else if (line.BZ < minX || line.BZ > maxX)
        {
            return false;
        }
        if (line.ToZ > line.FromZ)
        {
            if (maxZ < line.FromZ || line.ToZ < minZ)
            {
                return false;
            }
            p0.z = MathF.Max(minZ, line.FromZ);
            p1.z = MathF.Min(maxZ, line.ToZ);
        }
        else
        {
            if (maxZ < line.ToZ || minZ > line.FromZ)
            {
                return false;
            }
            p0.z = MathF.Min(maxZ, line.FromZ);
            p1.z = MathF.Max(minZ, line.ToZ);
        }
        // Height is interpolated over z because x may be constant here. Without DifferentY both
        // points keep From's height.
        float rise = line.ToZ - line.FromZ;
        if (line.DifferentY && rise != 0f)
        {
            p0.y += dy / rise * (p0.z - line.FromZ);
            p1.y += dy / rise * (p1.z - line.FromZ);
        }
        p0.x = p0.z * line.KZ + line.BZ;
        p1.x = p1.z * line.KZ + line.BZ;
        // Comparisons with NaN are false, so a leg with NaN coordinates can get past the range
        // tests; it is rejected here.
        if (float.IsNaN(p0.x) || float.IsNaN(p1.x))
        {
            return false;
        }
        return true;
    }
}
