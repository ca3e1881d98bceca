/*
 * Builds, combines, inverts and applies 4×4 transforms for column vectors, so in a * b the matrix
 * b acts first. Elements are numbered column by column, and the indexers, Inverse and Equals all
 * depend on that numbering. Translate, Rotate, Scale and TRS make affine matrices with bottom row
 * (0, 0, 0, 1), which MultiplyPoint3x4 takes for granted. Perspective makes one whose bottom row
 * yields a w to divide by, so its points need MultiplyPoint.
 */
#pragma warning disable CA2201 // indexers throw what an array index out of range throws

namespace Engine;

/// <summary>A 4×4 matrix acting on column vectors; field mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, so the order of the fields matches the linear index used below.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 zero => default;

    public float this[int row, int col]
    {
        // Row 1, column 3 gives index 13, which is m13. Callers must keep both row and col in
        // 0..3, because only the combined index is checked: (4, 0) reads m01.
        readonly get => this[row + col * 4];
        set => this[row + col * 4] = value;
    }

    /// <summary>Element by column-major index (0..15).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly Vector4 GetColumn(int c) => new(this[0, c], this[1, c], this[2, c], this[3, c]);
    public readonly Vector4 GetRow(int r) => new(this[r, 0], this[r, 1], this[r, 2], this[r, 3]);

    public void SetColumn(int c, Vector4 v)
    {
        this[0, c] = v.x;
        this[1, c] = v.y;
        this[2, c] = v.z;
        this[3, c] = v.w;
    }

    public readonly Matrix4x4 transpose
    {
        get
        {
            var r = new Matrix4x4();
            for (var i = 0; i < 4; i++)
            {
                for (var j = 0; j < 4; j++)
                {
                    // Written to a separate matrix, since swapping in place would overwrite
                    // elements still to be read.
                    r[i, j] = this[j, i];
                }
            }
            return r;
        }
    }

    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        // The fourth coordinate is 1 for affine matrices. Under Perspective it is -p.z, so a point
        // at z = -2 has its x, y and z halved.
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // A w of 0 has no finite point; the coordinates are then returned undivided instead of as
        // infinities.
        w = w == 0f ? 1f : 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>
    /// Skips the w row and the divide, so it matches MultiplyPoint only when the bottom row is (0,
    /// 0, 0, 1).
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the translation column, as directions and offsets have no position. Scale in the
    /// matrix still changes the length of the result.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static Matrix4x4 Translate(Vector3 t)
    {
        var m = identity;
        m.m03 = t.x;
        m.m13 = t.y;
        m.m23 = t.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = 1f };

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // The columns of a rotation matrix are the images of the three unit axes, so rotating
        // those axes gives the whole 3×3 part.
        var r = q * Vector3.right;
        var u = q * Vector3.up;
        var f = q * Vector3.forward;
        return new Matrix4x4
        {
            m00 = r.x, m10 = r.y, m20 = r.z,
            m01 = u.x, m11 = u.y, m21 = u.z,
            m02 = f.x, m12 = f.y, m22 = f.z,
            m33 = 1f,
        };
    }

    /// <summary>Translation × rotation × scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Multiplying each rotation column by one scale factor equals Rotate(q) * Scale(s) without
        // a full product. A point is thus scaled first, then rotated, then moved: with s = 2, no
        // rotation and t = 5, x = 1 goes to 7.
        var m = Rotate(q);
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = t.x;
        m.m13 = t.y;
        m.m23 = t.z;
        return m;
    }

    /// <summary>Perspective projection (OpenGL clip conventions, camera looking down −z in view space).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical field of view: 90 degrees gives 1, and a narrower angle
        // gives a larger value and so a larger image.
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        // Depth -near maps to -1 and -far to 1 after the divide by w. With near 1 and far 3, m22
        // is -2 and m23 is -3: z = -1 gives -1 / 1, and z = -3 gives 3 / 3. Elements not set, m33
        // among them, stay 0. Near and far must differ and aspect must not be 0.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (near - far),
            m23 = 2f * far * near / (near - far),
            m32 = -1f,
        };
    }

    /// <summary>Orthographic projection (OpenGL clip conventions).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        // Starting from identity keeps w at 1, so no perspective divide takes effect. Each range
        // is scaled to length 2 and then centred on 0: left 0 and right 800 give m00 = 0.0025 and
        // m03 = -1, so x = 800 lands on 1. Each pair of limits must differ, or the division has no
        // finite result.
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (far - near);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(far + near) / (far - near);
        return m;
    }

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                // Row i of a times column j of b.
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
            }
        }
        return r;
    }

    /// <summary>
    /// Keeps the resulting w and does no divide, so clip-space results come out whole.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>General inverse; the zero matrix when singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // The formulas below use the same column-major numbering as the indexer, so a[4] is m01.
        // Stack buffers avoid a heap allocation per call.
        Span<float> a = stackalloc float[16];
        Span<float> inv = stackalloc float[16];
        for (var i = 0; i < 16; i++)
        {
            a[i] = m[i];
        }
        // These sixteen lines fill the adjugate: each entry is a signed 3×3 cofactor, stored
        // already transposed. That is why inv[4] holds the cofactor of a[1]. Changing any sign or
        // index breaks the inverse without raising an error.
        inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];
        // Expands the determinant along the first column, reusing four cofactors already worked
        // out.
        var det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
        // Only an exact 0 counts as singular, as for Scale with one factor 0. Nearly singular
        // matrices go on and give very large elements. Callers that may pass a singular matrix
        // need to test for zero.
        if (det == 0f)
        {
            return zero;
        }
        // For Scale(2, 2, 2) inv[0] is 4 and the determinant 8, so the first element becomes 0.5.
        det = 1f / det;
        var r = new Matrix4x4();
        for (var i = 0; i < 16; i++)
        {
            r[i] = inv[i] * det;
        }
        return r;
    }

    /// <summary>
    /// Exact comparison, element by element, and NaN equals NaN. The == operator uses it too, so it
    /// has no tolerance here, unlike the one on Color.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o)
    {
        for (var i = 0; i < 16; i++)
        {
            if (!this[i].Equals(o[i]))
            {
                return false;
            }
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes the diagonal and the translation only. Equal matrices still hash alike; those that
    /// differ just in other elements collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
