using System.Buffers.Binary;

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

    private static float ReadFloat(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));
}
