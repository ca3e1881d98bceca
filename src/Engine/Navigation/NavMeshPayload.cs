using System.Buffers.Binary;
using Engine.Bundles;

namespace Engine.Navigation;

/// <summary>
/// The bundle payload of a navigation surface (docs/bundle-format.md, "Navigation payload"): a fixed
/// header and one byte per cell. Content comes from download servers, so every size is capped before
/// anything is allocated. Any thread (no engine object is touched).
/// </summary>
public static class NavMeshPayload
{
    /// <summary>The four bytes a navigation payload starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "ENAV"u8;

    /// <summary>The payload version this code writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Most cells along either side.</summary>
    public const int MaxSide = 1024;

    /// <summary>Smallest and largest cell side, in world units.</summary>
    public const float MinCellSize = 0.01f;

    public const float MaxCellSize = 1000f;

    /// <summary>Largest coordinate a surface may reach, in world units.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>A cell side is at least 1 / this of the largest coordinate the surface reaches (a float then keeps 12 bits within a cell).</summary>
    public const float PrecisionRatio = 4096f;

    /// <summary>Bytes before the cells: magic, version, flags, agent type, width, height, cell size, origin.</summary>
    public const int HeaderSize = 4 + 2 + 2 + 4 + 2 + 2 + 4 + 12;

    /// <summary>The payload bytes of <paramref name="data"/>; the same surface always gives the same bytes.</summary>
    public static byte[] Encode(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var cells = data.Cells;
        var bytes = new byte[HeaderSize + cells.Length];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], data.agentTypeID);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)data.width);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], (ushort)data.height);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], data.cellSize);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], data.origin.x);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], data.origin.y);
        BinaryPrimitives.WriteSingleLittleEndian(s[28..], data.origin.z);
        cells.CopyTo(s[HeaderSize..]);
        return bytes;
    }

    /// <summary>Reads a payload.</summary>
    /// <exception cref="BundleFormatException">Wrong magic or version, set flags, sizes out of range, a cell value that is no area, a truncated payload or stray bytes.</exception>
    public static NavMeshData Decode(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < HeaderSize)
        {
            throw new BundleFormatException($"Navigation payload of {payload.Length} bytes is shorter than its {HeaderSize}-byte header.");
        }
        if (!payload[..4].SequenceEqual(Magic))
        {
            throw new BundleFormatException("Navigation payload does not start with ENAV.");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(payload[4..]);
        if (version != Version)
        {
            throw new BundleFormatException($"Navigation payload version {version} is not {Version}.");
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(payload[6..]);
        if (flags != 0)
        {
            throw new BundleFormatException($"Navigation payload has unknown flags 0x{flags:x4}.");
        }
        var agentType = BinaryPrimitives.ReadInt32LittleEndian(payload[8..]);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(payload[12..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(payload[14..]);
        var cellSize = BinaryPrimitives.ReadSingleLittleEndian(payload[16..]);
        var origin = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(payload[20..]),
            BinaryPrimitives.ReadSingleLittleEndian(payload[24..]),
            BinaryPrimitives.ReadSingleLittleEndian(payload[28..]));
        var problem = NavMeshData.ShapeProblem(width, height, cellSize, origin);
        if (problem != null)
        {
            throw new BundleFormatException("Navigation payload: " + problem);
        }
        var count = width * height;
        if (payload.Length - HeaderSize != count)
        {
            throw new BundleFormatException(payload.Length - HeaderSize < count
                ? $"Navigation payload is truncated: {count} cells expected, {payload.Length - HeaderSize} bytes present."
                : $"Navigation payload has {payload.Length - HeaderSize - count} stray bytes after its cells.");
        }
        var cells = payload.Slice(HeaderSize, count);
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] > NavMeshData.MaxArea && cells[i] != NavMeshData.NotWalkable)
            {
                throw new BundleFormatException($"Navigation cell {i} holds {cells[i]}, neither an area (0-{NavMeshData.MaxArea}) nor {NavMeshData.NotWalkable} (blocked).");
            }
        }
        return new NavMeshData(agentType, width, height, cellSize, origin, cells.ToArray());
    }
}
