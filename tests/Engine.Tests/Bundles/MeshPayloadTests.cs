/*
 * Checks the binary mesh payload: encoding and decoding must give back the same content, and
 * damaged bytes or inconsistent meshes must be refused. Most tests use Sample, a three-vertex mesh
 * with gaps in its UV channels and an empty submesh, and the damage cases rewrite its encoded
 * fields at fixed offsets. Decoding reports faults as BundleFormatException, encoding as
 * ArgumentException. The last tests take meshes through a bundle and through conversion to and
 * from Mesh.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public class MeshPayloadTests : IDisposable
{
    private readonly BundleScope bundles;

    public MeshPayloadTests()
    {
        EngineLoop.Reset();
        bundles = new BundleScope();
    }

    public void Dispose()
    {
        bundles.Dispose();
        EngineLoop.Reset();
    }

    // Three vertices, normals, colours, channel 0 of two floats and channel 2 of four, and three
    // submeshes, the middle one empty.
    private static MeshContent Sample()
    {
        var m = new MeshContent
        {
            Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 2, -3)],
            Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 1, 0)],
            Colors = [new(1, 0, 0, 1), new(0, 1, 0, 0.5f), new(0, 0, 1, 0)],
        };
        // The array is flat: 3 vertices times 2 floats makes 6, and channel 2 below needs 3 * 4 =
        // 12.
        m.SetUv(0, [0, 0, 1, 0, 0, 1], 2);
        m.SetUv(2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 4);
        m.SubMeshes.Add([0, 2, 1]);
        // An empty submesh must keep its place, or the third one would move to index 1.
        m.SubMeshes.Add([]);
        m.SubMeshes.Add([2, 1, 0, 0, 1, 2]);
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void Round_trip_keeps_every_stream_channel_submesh_and_the_bounds()
    {
        var bytes = MeshPayload.Encode(Sample());
        var back = MeshPayload.Decode(bytes);
        var sample = Sample();
        Assert.Equal(sample.Positions, back.Positions);
        Assert.Equal(sample.Normals, back.Normals);
        Assert.Equal(sample.Colors, back.Colors);
        // An absent channel is stored as dimension 0 and comes back as a null array.
        Assert.Equal([2, 0, 4, 0], back.UvDimensions);
        Assert.Equal(sample.Uvs[0], back.Uvs[0]);
        Assert.Null(back.Uvs[1]);
        Assert.Equal(sample.Uvs[2], back.Uvs[2]);
        Assert.Equal(sample.SubMeshes, back.SubMeshes);
        // The positions span x 0 to 1, y 0 to 2 and z -3 to 0, so the centre is (0.5, 1, -1.5) and
        // the extents are half of each span.
        Assert.Equal(new Vector3(0.5f, 1f, -1.5f), back.Bounds.center);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), back.Bounds.extents);
        // Same content, same bytes; and a second encoding of the decoded form too.
        Assert.Equal(bytes, MeshPayload.Encode(Sample()));
        Assert.Equal(bytes, MeshPayload.Encode(back));
    }

    [Fact]
    public void Streams_a_mesh_lacks_stay_absent()
    {
        var m = new MeshContent { Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        m.SubMeshes.Add([0, 1, 2]);
        var back = MeshPayload.Decode(MeshPayload.Encode(m));
        Assert.Null(back.Normals);
        Assert.Null(back.Colors);
        Assert.All(back.Uvs, Assert.Null);
        // A mesh with no vertices and no submeshes is valid content.
        Assert.Empty(MeshPayload.Decode(MeshPayload.Encode(new MeshContent())).Positions);
    }

    // Where the fields lie in the sample: header 44 bytes, then 3 vertices of 3+3+4+2+4 floats.
    private const int VertexCountAt = 8;
    /// <summary>
    /// One byte per UV channel, so DimsAt + 1 is the dimension of channel 1.
    /// </summary>
    private const int DimsAt = 12;
    private const int SubCountAt = 16;
    /// <summary>
    /// Six floats, the centre and then the extents; BoundsAt + 16 is therefore the y extent.
    /// </summary>
    private const int BoundsAt = 20;
    private const int PositionsAt = 44;
    /// <summary>
    /// Each vertex has 16 floats, so the first submesh starts at 44 + 192 = 236 with its index
    /// count, and its indices follow from 240. Any change to Sample's streams or vertex count moves
    /// this offset.
    /// </summary>
    private const int FirstSubAt = 44 + 3 * 16 * 4;

    /// <summary>
    /// Each row has a label, an edit and a piece of the expected message; an empty piece accepts
    /// any message. An index count of 10 would take 40 of the 44 bytes left and leave 4 for two
    /// later counts of 4 bytes each, so the reader must allow for those. The count 1,000,000,002
    /// divides by three, so only the length check can refuse it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "wrong magic", b => Set(b, 0, (byte)'X'), "EMSH" },
        { "newer version", b => U16(b, 4, 2), "version 2" },
        { "unknown flag", b => U16(b, 6, 0x8003), "flags" },
        { "channel of three floats", b => Set(b, DimsAt + 1, 3), "channel 1" },
        { "vertex count past the payload", b => U32(b, VertexCountAt, 0x10000000), "do not fit" },
        { "vertex count one too many", b => U32(b, VertexCountAt, 4), "do not fit" },
        { "submesh count past the payload", b => U32(b, SubCountAt, uint.MaxValue), "do not fit" },
        { "submesh count one too many", b => U32(b, SubCountAt, 4), "" },
        { "index count past the payload", b => U32(b, FirstSubAt, 1_000_000_002), "more than the payload" },
        { "index count eating the next counts", b => U32(b, FirstSubAt, 10), "more than the payload" },
        { "indices not whole triangles", b => U32(b, FirstSubAt, 2), "not whole triangles" },
        { "index past the vertices", b => U32(b, FirstSubAt + 8, 3), "vertex 3 of 3" },
        { "negative index", b => U32(b, FirstSubAt + 4, uint.MaxValue), "of 3" },
        { "stray byte", b => [.. b, 0], "stray" },
        { "negative extent", b => F32(b, BoundsAt + 16, -1), "bounds" },
        { "bounds not a number", b => F32(b, BoundsAt, float.NaN), "bounds" },
        { "position infinite", b => F32(b, PositionsAt + 4, float.PositiveInfinity), "position" },
        { "empty", _ => [], "header" },
        { "header cut", b => b[..43], "header" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_payloads_are_refused_with_the_format_exception(string what, Func<byte[], byte[]> damage, string message)
    {
        // Encoded anew for each case, because the edits change the array in place.
        var bytes = damage(MeshPayload.Encode(Sample()));
        var e = Assert.Throws<BundleFormatException>(() => MeshPayload.Decode(bytes));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The label serves to name the case in the test results, and this line puts the parameter
        // to use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Every_truncation_is_refused()
    {
        var bytes = MeshPayload.Encode(Sample());
        // Covers every length from zero up to one byte short of the whole payload.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<BundleFormatException>(() => MeshPayload.Decode(bytes.AsSpan(0, cut)));
        }
    }

    [Theory]
    [InlineData("normals")]
    [InlineData("index")]
    [InlineData("triangle")]
    [InlineData("uv")]
    public void Encoding_refuses_inconsistent_content(string fault)
    {
        var m = Sample();
        switch (fault)
        {
            case "normals":
                // One normal for three vertices.
                m.Normals = [Vector3.up];
                break;
            case "index":
                // Valid indices are 0 to 2, so 3 is the first one out of range.
                m.SubMeshes.Add([0, 1, 3]);
                break;
            case "triangle":
                m.SubMeshes.Add([0, 1]);
                break;
            default:
                // Two floats of dimension 2 cover a single vertex, not three.
                m.SetUv(1, [0, 0], 2);
                break;
        }
        Assert.Throws<ArgumentException>(() => MeshPayload.Encode(m));
    }

    [Fact]
    public void A_mesh_entry_loads_as_a_mesh_and_a_damaged_one_as_null_with_a_logged_error()
    {
        var w = new BundleWriter("models");
        w.Add("Assets/HotRes/Models/Rock.mesh", BundleAssetKind.Mesh, MeshPayload.Encode(Sample()));
        // Sixty bytes hold the 44-byte header and end within the 36 bytes of positions, so the
        // bundle itself is sound and only this entry fails.
        w.Add("Assets/HotRes/Models/Broken.mesh", BundleAssetKind.Mesh, MeshPayload.Encode(Sample()).AsSpan(0, 60));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        var mesh = bundle.LoadAsset<Mesh>("Rock")!;
        Assert.Equal("Rock", mesh.Name);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal([2, 1, 0, 0, 1, 2], mesh.GetTriangles(2));
        Assert.Equal(0, mesh.GetIndexCount(1));
        Assert.Equal(4, mesh.GetUVDimension(2));
        Assert.Equal(0, mesh.GetUVDimension(1));
        Assert.Equal(new Color(0, 1, 0, 0.5f), mesh.Colors[1]);
        Assert.Equal(Sample().Bounds, mesh.Bounds);
        // The full path finds the instance that the short name loaded before.
        Assert.Same(mesh, bundle.LoadAsset<Mesh>("assets/hotres/models/rock.mesh"));

        Assert.Null(bundle.LoadAsset<Mesh>("Broken"));
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("broken.mesh", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_mesh_survives_the_trip_through_its_content()
    {
        var cube = BuiltinMeshes.CreateCube();
        // Runs the whole chain from Mesh to content to bytes and back, so a stream lost in any
        // step shows up below.
        var back = MeshPayload.Decode(MeshPayload.Encode(MeshContent.FromMesh(cube))).ToMesh("Copy");
        Assert.Equal(cube.Vertices, back.Vertices);
        Assert.Equal(cube.Normals, back.Normals);
        Assert.Equal(cube.Uv, back.Uv);
        Assert.Equal(cube.Triangles, back.Triangles);
        Assert.Equal(cube.Bounds, back.Bounds);
    }

    /// <summary>
    /// Like the three helpers below, changes the given array and returns it, so a damage case can
    /// be a single expression.
    /// </summary>
    private static byte[] Set(byte[] b, int at, byte v)
    {
        b[at] = v;
        return b;
    }

    private static byte[] U16(byte[] b, int at, ushort v)
    {
        // Little-endian is fixed here, whatever the machine's own byte order, to match the
        // payload.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        return b;
    }

    private static byte[] U32(byte[] b, int at, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        return b;
    }

    private static byte[] F32(byte[] b, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        return b;
    }
}
