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

    /// <summary>The payload bytes of a surface asset, with its current agent type.</summary>
    public static byte[] Encode(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Encode(data.Content, data.agentTypeID);
    }

    /// <summary>The payload bytes of <paramref name="content"/>; the same content always gives the same bytes.</summary>
    public static byte[] Encode(NavMeshContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Encode(content, content.AgentTypeID);
    }

    /// <summary>Reads a payload.</summary>
    /// <exception cref="BundleFormatException">Wrong magic or version, set flags, sizes out of range, a cell value that is no area, a truncated payload or stray bytes.</exception>
    public static NavMeshContent Decode(ReadOnlySpan<byte> payload)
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
        var problem = NavMeshContent.ShapeProblem(width, height, cellSize, origin);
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
        problem = NavMeshContent.CellProblem(cells);
        if (problem != null)
        {
            throw new BundleFormatException("Navigation payload: " + problem);
        }
        return NavMeshContent.Checked(agentType, width, height, cells.ToArray(), cellSize, origin);
    }

    private static byte[] Encode(NavMeshContent content, int agentTypeID)
    {
        var cells = content.Cells;
        var bytes = new byte[HeaderSize + cells.Length];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], agentTypeID);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)content.Width);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], (ushort)content.Height);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], content.CellSize);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], content.Origin.x);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], content.Origin.y);
        BinaryPrimitives.WriteSingleLittleEndian(s[28..], content.Origin.z);
        cells.CopyTo(s[HeaderSize..]);
        return bytes;
    }
}
