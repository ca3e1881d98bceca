using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Bundles;

/// <summary>
/// The binary mesh payload of a bundle entry (docs/bundle-format.md): little-endian, versioned,
/// positions, optional normals and colours, texture channels 0-3 of 2 or 4 floats, submeshes of
/// 32-bit indices and the bounds. Thread-safe.
/// </summary>
public static class MeshPayload
{
    /// <summary>The four bytes a mesh payload starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "EMSH"u8;

    /// <summary>The payload version this code writes and reads.</summary>
    public const ushort Version = 1;

    private const ushort HasNormals = 1;
    private const ushort HasColors = 2;
    private const ushort KnownFlags = HasNormals | HasColors;

    // magic, version, flags, vertex count, four channel dimensions, submesh count, bounds.
    private const int HeaderSize = 4 + 2 + 2 + 4 + 4 + 4 + 6 * 4;

    /// <summary>The payload bytes of <paramref name="mesh"/>. The same content always gives the same bytes.</summary>
    /// <exception cref="ArgumentException">A stream's length does not match the positions, an index lies outside them, or a triangle list is not whole triangles.</exception>
    public static byte[] Encode(MeshContent mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = mesh.Positions.Length;
        CheckStream(mesh.Normals?.Length, n, "normals");
        CheckStream(mesh.Colors?.Length, n, "colours");
        long size = HeaderSize + (long)n * 12;
        size += mesh.Normals != null ? (long)n * 12 : 0;
        size += mesh.Colors != null ? (long)n * 16 : 0;
        for (var c = 0; c < MeshContent.UvChannels; c++)
        {
            var dim = Dimension(mesh, c);
            if (dim != 0)
            {
                CheckStream(mesh.Uvs[c]!.Length, n * dim, "floats of texture channel " + c);
                size += (long)n * dim * 4;
            }
        }
        foreach (var tris in mesh.SubMeshes)
        {
            ArgumentNullException.ThrowIfNull(tris, nameof(mesh));
            if (tris.Length % 3 != 0)
            {
                throw new ArgumentException($"A triangle list of {tris.Length} indices is not whole triangles.", nameof(mesh));
            }
            foreach (var i in tris)
            {
                if ((uint)i >= (uint)n)
                {
                    throw new ArgumentException($"Index {i} outside {n} vertices.", nameof(mesh));
                }
            }
            size += 4 + (long)tris.Length * 4;
        }
        if (size > int.MaxValue)
        {
            throw new ArgumentException("The mesh is too large for one payload.", nameof(mesh));
        }

        var bytes = new byte[size];
        var w = new Writer(bytes);
        Magic.CopyTo(bytes);
        w.At = 4;
        w.U16(Version);
        w.U16((ushort)((mesh.Normals != null ? HasNormals : 0) | (mesh.Colors != null ? HasColors : 0)));
        w.U32((uint)n);
        for (var c = 0; c < MeshContent.UvChannels; c++)
        {
            bytes[w.At++] = (byte)Dimension(mesh, c);
        }
        w.U32((uint)mesh.SubMeshes.Count);
        var b = mesh.Bounds;
        w.Floats([b.center.x, b.center.y, b.center.z, b.extents.x, b.extents.y, b.extents.z]);
        w.Floats(MemoryMarshal.Cast<Vector3, float>(mesh.Positions.AsSpan()));
        if (mesh.Normals != null)
        {
            w.Floats(MemoryMarshal.Cast<Vector3, float>(mesh.Normals.AsSpan()));
        }
        if (mesh.Colors != null)
        {
            w.Floats(MemoryMarshal.Cast<Color, float>(mesh.Colors.AsSpan()));
        }
        for (var c = 0; c < MeshContent.UvChannels; c++)
        {
            if (Dimension(mesh, c) != 0)
            {
                w.Floats(mesh.Uvs[c]);
            }
        }
        foreach (var tris in mesh.SubMeshes)
        {
            w.U32((uint)tris.Length);
            foreach (var i in tris)
            {
                w.U32((uint)i);
            }
        }
        return bytes;
    }

    /// <summary>Reads a mesh payload.</summary>
    /// <exception cref="BundleFormatException">The payload is truncated, has stray bytes, an unknown version or flag, counts it could not hold, a channel that is not 2 or 4 floats wide, a triangle list that is not whole triangles, an index past the vertices, or bounds or positions that are not finite.</exception>
    public static MeshContent Decode(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < HeaderSize)
        {
            throw Fail($"{payload.Length} bytes cannot hold the {HeaderSize}-byte header");
        }
        if (!payload[..4].SequenceEqual(Magic))
        {
            throw Fail("it does not start with \"EMSH\"");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(payload[4..]);
        if (version != Version)
        {
            throw Fail($"version {version} is not {Version}");
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(payload[6..]);
        if ((flags & ~KnownFlags) != 0)
        {
            throw Fail($"unknown flags 0x{flags:x4}");
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(payload[8..]);
        var dims = payload.Slice(12, 4);
        var subCount = BinaryPrimitives.ReadUInt32LittleEndian(payload[16..]);

        long floatsPerVertex = 3 + ((flags & HasNormals) != 0 ? 3 : 0) + ((flags & HasColors) != 0 ? 4 : 0);
        for (var c = 0; c < MeshContent.UvChannels; c++)
        {
            if (dims[c] is not (0 or 2 or 4))
            {
                throw Fail($"texture channel {c} has {dims[c]} floats per vertex (0, 2 or 4)");
            }
            floatsPerVertex += dims[c];
        }
        var rest = payload.Length - HeaderSize;
        // Every submesh takes at least its count word; check both before allocating anything.
        if ((long)count * floatsPerVertex * 4 + (long)subCount * 4 > rest)
        {
            throw Fail($"{count} vertices and {subCount} submeshes do not fit in {payload.Length} bytes");
        }

        var r = new Reader(payload) { At = 20 };
        var mesh = new MeshContent();
        var bounds = new float[6];
        r.Floats(bounds);
        if (!AllFinite(bounds) || bounds[3] < 0 || bounds[4] < 0 || bounds[5] < 0)
        {
            throw Fail("the bounds are not finite or have a negative extent");
        }
        mesh.Bounds = new Bounds { center = new Vector3(bounds[0], bounds[1], bounds[2]), extents = new Vector3(bounds[3], bounds[4], bounds[5]) };
        var n = (int)count;
        mesh.Positions = new Vector3[n];
        r.Floats(MemoryMarshal.Cast<Vector3, float>(mesh.Positions.AsSpan()));
        if (!AllFinite(MemoryMarshal.Cast<Vector3, float>(mesh.Positions.AsSpan())))
        {
            throw Fail("a position is not finite");
        }
        if ((flags & HasNormals) != 0)
        {
            mesh.Normals = new Vector3[n];
            r.Floats(MemoryMarshal.Cast<Vector3, float>(mesh.Normals.AsSpan()));
        }
        if ((flags & HasColors) != 0)
        {
            mesh.Colors = new Color[n];
            r.Floats(MemoryMarshal.Cast<Color, float>(mesh.Colors.AsSpan()));
        }
        for (var c = 0; c < MeshContent.UvChannels; c++)
        {
            if (dims[c] != 0)
            {
                var uv = new float[n * dims[c]];
                r.Floats(uv);
                mesh.SetUv(c, uv, dims[c]);
            }
        }
        for (var s = 0; s < subCount; s++)
        {
            var indexCount = r.U32();
            // The count words of the submeshes after this one must still fit behind its indices.
            if (indexCount > (payload.Length - r.At - 4L * (subCount - s - 1)) / 4)
            {
                throw Fail($"submesh {s} claims {indexCount} indices, more than the payload holds");
            }
            if (indexCount % 3 != 0)
            {
                throw Fail($"submesh {s} has {indexCount} indices, not whole triangles");
            }
            var tris = new int[indexCount];
            for (var i = 0; i < tris.Length; i++)
            {
                var index = r.U32();
                if (index >= count)
                {
                    throw Fail($"submesh {s} refers to vertex {index} of {count}");
                }
                tris[i] = (int)index;
            }
            mesh.SubMeshes.Add(tris);
        }
        if (r.At != payload.Length)
        {
            throw Fail($"{payload.Length - r.At} stray bytes after the last submesh");
        }
        return mesh;
    }

    private static BundleFormatException Fail(string why) => new("Mesh payload is damaged: " + why + ".");

    private static int Dimension(MeshContent mesh, int channel) => mesh.Uvs[channel] == null ? 0 : mesh.UvDimensions[channel];

    private static void CheckStream(int? length, int expected, string what)
    {
        if (length is int l && l != expected)
        {
            throw new ArgumentException($"{l} {what} for {expected} expected.", nameof(length));
        }
    }

    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }
        return true;
    }

    private ref struct Writer(Span<byte> bytes)
    {
        private readonly Span<byte> bytes = bytes;
        public int At;

        public void U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes[At..], v);
            At += 2;
        }

        public void U32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes[At..], v);
            At += 4;
        }

        public void Floats(scoped ReadOnlySpan<float> values)
        {
            foreach (var v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes[At..], v);
                At += 4;
            }
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        public int At;

        public uint U32()
        {
            var v = BinaryPrimitives.ReadUInt32LittleEndian(bytes[At..]);
            At += 4;
            return v;
        }

        public void Floats(scoped Span<float> into)
        {
            for (var i = 0; i < into.Length; i++)
            {
                into[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[At..]);
                At += 4;
            }
        }
    }
}
