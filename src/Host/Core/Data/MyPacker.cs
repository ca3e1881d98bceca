using System.Buffers.Binary;
using Engine;

namespace Host.Core.Data;

/// <summary>
/// Readers of the float blob in which scripts pass numeric data: a bare run of little-endian IEEE-754
/// singles (integers written as floats and truncated toward zero on reading; 2D and 3D points as 2 or 3
/// floats). Bytes left over past the last whole element are ignored. A null blob or list is a caller error.
/// </summary>
public static class MyPacker
{
    /// <summary>A new array of the blob's length / 4 floats.</summary>
    public static float[] UnpackToFloats(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new float[bytes.Length / 4];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ReadFloat(bytes, i * 4);
        }
        return result;
    }

    /// <summary>A new array of the blob's length / 4 floats, each truncated toward zero.</summary>
    public static int[] UnpackToInts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new int[bytes.Length / 4];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = (int)ReadFloat(bytes, i * 4);
        }
        return result;
    }

    /// <summary>Appends the blob's length / 4 truncated integers to <paramref name="list"/> (never clears it).</summary>
    public static void UnpackToInts(byte[] bytes, List<int> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int n = bytes.Length / 4;
        list.EnsureCapacity(list.Count + n);
        for (int i = 0; i < n; i++)
        {
            list.Add((int)ReadFloat(bytes, i * 4));
        }
    }

    /// <summary>A new array of the blob's length / 12 points (empty when shorter than 12 bytes).</summary>
    public static Vector3[] UnpackToVector3s(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = new Vector3[bytes.Length / 12];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = ReadVector3(bytes, i * 12);
        }
        return result;
    }

    /// <summary>Appends the blob's length / 12 points to <paramref name="list"/> (never clears it).</summary>
    public static void UnpackToVector3s(byte[] bytes, List<Vector3> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int n = bytes.Length / 12;
        list.EnsureCapacity(list.Count + n);
        for (int i = 0; i < n; i++)
        {
            list.Add(ReadVector3(bytes, i * 12));
        }
    }

    /// <summary>Appends the blob's length / 8 points to <paramref name="list"/> (never clears it).</summary>
    public static void UnpackToVector2s(byte[] bytes, List<Vector2> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int n = bytes.Length / 8;
        list.EnsureCapacity(list.Count + n);
        for (int i = 0; i < n; i++)
        {
            list.Add(new Vector2(ReadFloat(bytes, i * 8), ReadFloat(bytes, i * 8 + 4)));
        }
    }

    private static Vector3 ReadVector3(byte[] bytes, int offset) =>
        new(ReadFloat(bytes, offset), ReadFloat(bytes, offset + 4), ReadFloat(bytes, offset + 8));

    private static float ReadFloat(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));
}
