/*
 * Turns meshes into glTF JSON and one shared binary buffer, written as two files or packed into a
 * single GLB container. Both forms go through Build, which walks the meshes once: while the
 * "meshes" section is being written, its local functions append vertex and index bytes to the
 * buffer and note a view and an accessor for each stream. The "accessors", "bufferViews" and
 * "buffers" sections must therefore come later in the JSON, when those lists are complete. The
 * indexes handed back by the local functions are positions in these lists and tie the sections
 * together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace ModelGenerator;

/// <summary>
/// Writes meshes as a glTF 2.0 model: ".gltf" JSON with a ".bin" buffer beside it, or one ".glb".
/// Floats for every attribute, 32-bit unsigned indices, one node per mesh in one scene. The same
/// meshes always give the same bytes.
/// </summary>
public static class GltfWriter
{
    /// <summary>
    /// Component type and buffer view target codes as glTF defines them; readers depend on these
    /// exact values.
    /// </summary>
    private const int Float = 5126;
    private const int UnsignedInt = 5125;
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;

    /// <summary>Writes "<paramref name="path"/>" (.gltf) and its buffer "name.bin" beside it.</summary>
    public static void WriteGltf(string path, IReadOnlyList<GltfMesh> meshes)
    {
        // The JSON refers to the buffer by bare file name, so "Watchtower.gltf" looks for
        // "Watchtower.bin" in its own folder and the pair must be moved together.
        var binName = Path.GetFileNameWithoutExtension(path) + ".bin";
        var (json, bin) = Build(meshes, binName);
        File.WriteAllBytes(path, json);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, binName), bin);
    }

    /// <summary>Writes one binary ".glb" file.</summary>
    public static void WriteGlb(string path, IReadOnlyList<GltfMesh> meshes) => File.WriteAllBytes(path, ToGlb(meshes));

    /// <summary>The bytes of a ".glb" file.</summary>
    public static byte[] ToGlb(IReadOnlyList<GltfMesh> meshes)
    {
        var (json, bin) = Build(meshes, null);
        // GLB chunks must end on a 4-byte boundary, and the chunk headers carry the padded
        // lengths.
        var jsonLength = Pad4(json.Length);
        var binLength = Pad4(bin.Length);
        // A 12-byte file header, then an 8-byte header (length, type) before each chunk. JSON of
        // 101 bytes and a buffer of 52 give 12 + 8 + 104 + 8 + 52 = 184.
        var total = 12 + 8 + jsonLength + 8 + binLength;
        var glb = new byte[total];
        var s = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A); // "JSON"
        json.CopyTo(s[20..]);
        // The JSON chunk is padded with spaces because zero bytes would not be valid JSON text.
        s.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        var binAt = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(s[binAt..], (uint)binLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(binAt + 4)..], 0x004E4942); // "BIN\0"
        bin.CopyTo(s[(binAt + 8)..]);
        return glb;
    }

    private static (byte[] Json, byte[] Bin) Build(IReadOnlyList<GltfMesh> meshes, string? binUri)
    {
        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length, int Target)>();
        // Accessors are kept as delayed writes: they are created while the writer is still inside
        // "meshes", but their JSON belongs in a later array.
        var accessors = new List<Action<Utf8JsonWriter>>();

        // Appends one stream to the buffer and returns its view index. The offset is taken after
        // padding to a multiple of four, the alignment glTF asks of 4-byte components.
        int View(ReadOnlySpan<byte> bytes, int target)
        {
            while (bin.Length % 4 != 0)
            {
                bin.WriteByte(0);
            }
            views.Add(((int)bin.Length, bytes.Length, target));
            bin.Write(bytes);
            return views.Count - 1;
        }

        // Stores a flat list holding "width" floats per element and returns the accessor index.
        // For 24 positions, 72 floats become 288 bytes and a count of 24.
        int Floats(IReadOnlyList<float> values, int width, string type, bool bounds)
        {
            var bytes = new byte[values.Count * 4];
            for (var i = 0; i < values.Count; i++)
            {
                // glTF buffers are little-endian, so the byte order is fixed here instead of
                // following the machine's.
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
            }
            var view = View(bytes, ArrayBuffer);
            var count = values.Count / width;
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", Float);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                // glTF requires min and max on POSITION accessors, so the position stream asks for
                // them. The modulo picks the component: with width 3, value 4 is the y of the
                // second element.
                if (bounds)
                {
                    var min = new float[width];
                    var max = new float[width];
                    Array.Fill(min, float.MaxValue);
                    Array.Fill(max, float.MinValue);
                    for (var i = 0; i < values.Count; i++)
                    {
                        min[i % width] = MathF.Min(min[i % width], values[i]);
                        max[i % width] = MathF.Max(max[i % width], values[i]);
                    }
                    WriteArray(w, "min", min);
                    WriteArray(w, "max", max);
                }
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        int Indices(List<uint> values)
        {
            var bytes = new byte[values.Count * 4];
            for (var i = 0; i < values.Count; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
            }
            var view = View(bytes, ElementArrayBuffer);
            // The count is the number of indices, three per triangle, not the number of triangles.
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", UnsignedInt);
                w.WriteNumber("count", values.Count);
                w.WriteString("type", "SCALAR");
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "GameHost ModelGenerator");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            // Node i draws mesh i, so this loop and the node loop below must cover the same range
            // as the "meshes" array.
            for (var i = 0; i < meshes.Count; i++)
            {
                w.WriteNumberValue(i);
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("nodes");
            for (var i = 0; i < meshes.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", meshes[i].Name);
                w.WriteNumber("mesh", i);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("meshes");
            foreach (var mesh in meshes)
            {
                w.WriteStartObject();
                w.WriteString("name", mesh.Name);
                w.WriteStartArray("primitives");
                foreach (var p in mesh.Primitives)
                {
                    // These calls add to the buffer and lists without touching the JSON writer.
                    // With all streams on, the first primitive takes accessors 0 to 4 and the next
                    // starts at 5; a stream switched off takes no index, and -1 keeps its
                    // attribute out.
                    var position = Floats(Flatten(p.Positions), 3, "VEC3", bounds: true);
                    var normal = p.WithNormals ? Floats(Flatten(p.Normals), 3, "VEC3", false) : -1;
                    var color = p.WithColors ? Floats(Flatten(p.Colors), 4, "VEC4", false) : -1;
                    var uv = p.WithTexCoords ? Floats(Flatten(p.TexCoords), 2, "VEC2", false) : -1;
                    var indices = Indices(p.Indices);
                    w.WriteStartObject();
                    w.WriteStartObject("attributes");
                    w.WriteNumber("POSITION", position);
                    if (normal >= 0)
                    {
                        w.WriteNumber("NORMAL", normal);
                    }
                    if (color >= 0)
                    {
                        w.WriteNumber("COLOR_0", color);
                    }
                    if (uv >= 0)
                    {
                        w.WriteNumber("TEXCOORD_0", uv);
                    }
                    w.WriteEndObject();
                    w.WriteNumber("indices", indices);
                    // Mode 4 is a plain triangle list, matching the three indices per triangle
                    // that AddFace adds.
                    w.WriteNumber("mode", 4);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("accessors");
            // Run in list order, so each accessor lands at the index its primitive already refers
            // to.
            foreach (var a in accessors)
            {
                a(w);
            }
            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteNumber("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            w.WriteNumber("byteLength", bin.Length);
            // A buffer without a uri is how glTF points to the GLB's own binary chunk.
            if (binUri != null)
            {
                w.WriteString("uri", binUri);
            }
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes its last bytes into
        // the stream.
        return (json.ToArray(), bin.ToArray());
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 becomes 8, while 0 and 8 stay as they are.
    /// </summary>
    private static int Pad4(int n) => (n + 3) & ~3;

    /// <summary>
    /// Writes a named array property, so the writer must be inside an open object.
    /// </summary>
    private static void WriteArray(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The Flatten overloads yield 2, 3 or 4 floats per vector; the width passed to Floats must
    /// match, or count and bounds come out wrong.
    /// </summary>
    private static List<float> Flatten(List<Vector2> v) => [.. v.SelectMany(p => new[] { p.X, p.Y })];

    private static List<float> Flatten(List<Vector3> v) => [.. v.SelectMany(p => new[] { p.X, p.Y, p.Z })];

    private static List<float> Flatten(List<Vector4> v) => [.. v.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W })];
}
