/*
 * Covers RectsGroup, which packs many strips into one mesh, and RectsMesh, which places a single
 * rectangle through such a group. A member gets its StartIndex when added and writes its vertices,
 * colours and UVs into the group's shared buffers from there. Removal leaves a hole that Compact
 * closes, either called directly or during EngineLoop.Tick, which also uploads the mesh. The Strip
 * helper stamps its tag into each channel, so a test can tell which member owns a vertex after
 * moves and growth.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Host.Render.Batching;

namespace Host.Render.Tests.Batching;

public sealed class RectsGroupTests : IDisposable
{
    public RectsGroupTests()
    {
        EngineLoop.Reset();
        // The source is static, so Dispose must put the default back or later tests would look up
        // materials here.
        RectsGroup.MaterialSource = name => name == "known.mat" ? Known : null;
    }

    /// <summary>
    /// Held in one instance so that tests can check by identity that a group uses it and does not
    /// destroy it.
    /// </summary>
    private static readonly Material Known = new(Shader.Find(null)) { Name = "known" };

    public void Dispose()
    {
        EngineLoop.Reset();
        RectsGroup.MaterialSource = RectsGroup.DefaultMaterialSource;
    }

    /// <summary>A strip whose vertices carry its tag in x and their index in the range in y.</summary>
    private sealed class Strip(int segments, float tag) : Rects
    {
        public override int Segments => segments;

        public float Tag { get; set; } = tag;

        public override void FillVertices(Vector3[] buffer)
        {
            for (var i = 0; i < 2 * segments + 2; i++)
            {
                buffer[StartIndex + i] = new Vector3(Tag, i, 0f);
            }
        }

        public override void FillColor(Color[] buffer)
        {
            for (var i = 0; i < 2 * segments + 2; i++)
            {
                buffer[StartIndex + i] = new Color(Tag, 0f, 0f, 1f);
            }
        }

        public override void FillUVs(Vector2[] buffer)
        {
            for (var i = 0; i < 2 * segments + 2; i++)
            {
                buffer[StartIndex + i] = new Vector2(Tag, i);
            }
        }
    }

    /// <summary>
    /// The second argument hands the material to the group, which then destroys it when it is
    /// replaced or when the group goes. The last one leaves normals off.
    /// </summary>
    private static RectsGroup Group(bool uv = false, bool color = false) =>
        RectsGroup.CreateWithMaterial(new Material(Shader.Find(null)) { Name = "m" }, true, uv, color, false);

    [Theory]
    [InlineData(new[] { 1 }, 4)]
    [InlineData(new[] { 1, 2 }, 16)]
    [InlineData(new[] { 3 }, 8)]
    [InlineData(new[] { 1, 1, 1 }, 16)]
    [InlineData(new[] { 7 }, 16)]
    public void CapacityDoublesToAPowerOfTwo(int[] segments, int capacity)
    {
        // The capacity is the vertex total rounded up to a power of two. Segments 1 and 2 need 4 +
        // 6 = 10 vertices, so 16; a single strip of 3 needs exactly 8. Before the first Add there
        // is neither capacity nor mesh.
        var g = Group(uv: true, color: true);
        Assert.Equal(0, g.Capacity);
        Assert.Null(g.Mesh);
        foreach (var s in segments)
        {
            g.Add(new Strip(s, 1f));
        }
        Assert.Equal(capacity, g.Capacity);
        Assert.Equal(capacity, g.uvs!.Length);
        Assert.Equal(capacity, g.colors!.Length);
        Assert.Null(g.uv2s);
        Assert.Equal(segments.Sum(s => 2 * s + 2), g.VertexCount);
    }

    [Fact]
    public void StripTrianglesFollowThePairs()
    {
        var g = Group();
        g.Add(new Strip(1, 1f));
        var second = new Strip(2, 2f);
        g.Add(second);
        Assert.Equal(4, second.StartIndex);
        // Each segment adds two triangles over two neighbouring pairs, i, i+2, i+1 and i+1, i+2,
        // i+3. The second strip starts at 4, after the first one's four vertices, and no triangle
        // joins the two.
        Assert.Equal([0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7, 6, 8, 7, 7, 8, 9], g.triangles);
    }

    [Fact]
    public void RefusesEmptyAndAlreadyPlacedMembers()
    {
        var a = Group();
        var b = Group();
        var empty = new Strip(0, 1f);
        a.Add(empty);
        // Refreshing a member that was refused must do nothing; a StartIndex of -1 marks it as not
        // placed.
        a.Refresh(empty, true, false, false, false);
        Assert.Equal(-1, empty.StartIndex);
        var s = new Strip(1, 1f);
        a.Add(s);
        // A member belongs to one group at a time, so both this call and the repeated one below
        // are refused.
        b.Add(s);
        a.Add(s);
        Assert.Equal(1, a.MemberCount);
        Assert.Equal(0, b.MemberCount);
        // Even a refused Add creates the mesh.
        Assert.NotNull(b.Mesh);
        // Removing from the wrong group does nothing.
        b.Remove(s);
        Assert.Equal(0, s.StartIndex);
    }

    [Fact]
    public void RemovedAndAddedAgainInOneFrameLeavesNoOldTriangles()
    {
        var g = Group();
        var a = new Strip(1, 1f);
        var b = new Strip(1, 2f);
        g.Add(a);
        g.Add(b);
        EngineLoop.Tick(0.016f);
        g.Remove(a);
        Assert.Equal(-1, a.StartIndex);
        g.Add(a);
        // The hole at 0 to 3 is not reused: the strip goes to the end at 8, behind the other one
        // at 4. The tick then closes the hole, giving starts 0 and 4.
        Assert.Equal(8, a.StartIndex);
        EngineLoop.Tick(0.016f);
        Assert.Equal(0, b.StartIndex);
        Assert.Equal(4, a.StartIndex);
        Assert.Equal(8, g.VertexCount);
        var tris = g.Mesh!.GetTriangles(0);
        Assert.Equal([0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7], tris);
        var v = g.Mesh.Vertices;
        Assert.Equal(2f, v[0].x);
        Assert.Equal(1f, v[4].x);
    }

    [Fact]
    public void CompactionMovesEachRunOnceAndKeepsEveryChannel()
    {
        var g = Group(uv: true, color: true);
        var s = new[] { new Strip(1, 1f), new Strip(2, 2f), new Strip(1, 3f), new Strip(1, 4f), new Strip(1, 5f) };
        foreach (var x in s)
        {
            g.Add(x);
        }
        // Holes at the start and in the middle: runs {2, 3} and {5}.
        g.Remove(s[0]);
        g.Remove(s[3]);
        g.Compact();
        // The strips start at 0, 4, 10, 14 and 18. With the first and fourth gone, the run at 4 to
        // 13 moves to 0 and the run at 18 to 21 moves to 10, so two block moves cover three
        // members.
        Assert.Equal(2, g.BlockMoves);
        Assert.Equal([0, 6, 10], new[] { s[1].StartIndex, s[2].StartIndex, s[4].StartIndex });
        Assert.Equal(14, g.VertexCount);
        for (var i = 0; i < 14; i++)
        {
            var tag = i < 6 ? 2f : i < 10 ? 3f : 5f;
            Assert.Equal(tag, g.vertices[i].x);
            Assert.Equal(tag, g.colors![i].r);
            Assert.Equal(tag, g.uvs![i].x);
        }
        Assert.Equal(s[1].Segments * 6 + 12, g.triangles.Count);
        // The sixth index from the end opens the last strip's only segment, so it must equal that
        // strip's new start, 10. This shows that indices are rebuilt to match the moved vertices.
        Assert.Equal(10, g.triangles[^6]);

        // Adjacent members after the first removed: one run, no move needed for a hole at the end.
        var h = Group();
        var t = new[] { new Strip(1, 1f), new Strip(1, 2f), new Strip(1, 3f) };
        foreach (var x in t)
        {
            h.Add(x);
        }
        h.Remove(t[0]);
        h.Compact();
        Assert.Equal(1, h.BlockMoves);
        Assert.Equal([0, 4], new[] { t[1].StartIndex, t[2].StartIndex });
        h.Remove(t[2]);
        h.Compact();
        // The counter adds up over calls, so still being 1 means that dropping the last strip
        // moved nothing.
        Assert.Equal(1, h.BlockMoves);
    }

    [Fact]
    public void LastMemberGoneUploadsEmptyTrianglesAndUnchangedNormalsCostNothing()
    {
        var g = Group();
        var a = new Strip(1, 1f);
        g.Add(a);
        EngineLoop.Tick(0.016f);
        Assert.Equal(6, g.Mesh!.GetIndexCount(0));
        g.Remove(a);
        EngineLoop.Tick(0.016f);
        // Buffers do not shrink when members leave. The mesh keeps its four vertices and draws
        // nothing because its index list is empty.
        Assert.Equal(4, g.Capacity);
        Assert.Equal(4, g.Mesh.VertexCount);
        Assert.Equal(0, g.Mesh.GetIndexCount(0));

        // Normals are already off, so setting the same value must not mark the mesh for another
        // upload.
        g.HasNormal = false;
        Assert.False(g.meshDirty);
        g.HasNormal = true;
        Assert.True(g.meshDirty);
        EngineLoop.Tick(0.016f);
        Assert.Equal(4, g.Mesh.Normals.Length);

        g.active = false;
        Assert.False(g.GameObject.ActiveSelf);
        g.active = true;
        Assert.True(g.active);
    }

    [Fact]
    public void RectsMeshPlacesOnceAndMoves()
    {
        var r = new RectsMesh("known.mat");
        Assert.Same(Known, r.Group!.Material);
        Assert.Equal("batch_known", r.Group.GameObject.Name);
        r.Add(1f, 2f, 3f, 4f, 2f);
        // A second Add moves the one rectangle instead of adding another. Centre (10, 0, 0) with
        // both sizes 2 gives corners from (9, 0, -1) to (11, 0, 1).
        r.Add(10f, 0f, 0f, 2f, 2f);
        Assert.Equal(1, r.Group.MemberCount);
        Assert.Equal(4, r.Group.VertexCount);
        Assert.Equal(new Vector3(9f, 0f, -1f), r.Group.vertices[0]);
        Assert.Equal(new Vector3(11f, 0f, 1f), r.Group.vertices[3]);
        var group = r.Group;
        r.Destroy();
        // A repeated Destroy and an Add after it must both be harmless.
        r.Destroy();
        r.Add(0f, 0f, 0f, 1f, 1f);
        EngineLoop.Tick(0.016f);
        Assert.True(group.IsDestroyed);
        // A material found through the source is not owned by the group, so it outlives it.
        Assert.False(Known.IsDestroyed);
    }

    [Fact]
    public void UnknownMaterialGivesAnOwnedFallbackDestroyedWithTheGroup()
    {
        using var log = new LogCapture();
        var g = RectsGroup.Create("nothing.mat", true, true, true);
        Assert.True(log.Has(LogLevel.Error, "RectsGroup: no material named nothing.mat"));
        // The group makes this fallback itself and therefore owns it, unlike a material found by
        // name.
        var m = g.Material!;
        Assert.NotNull(m);
        var s = new Strip(1, 1f);
        g.Add(s);
        g.Destroy();
        EngineLoop.Tick(0.016f);
        Assert.True(m.IsDestroyed);
        // Destroying the group releases its members, so their start goes back to -1.
        Assert.Equal(-1, s.StartIndex);
    }

    [Fact]
    public void ConfigureBringsEveryChannelToTheCapacityAndRefillsIt()
    {
        var g = Group(uv: true, color: true);
        var a = new Strip(1, 1f);
        g.Add(a);
        // Colours off, then growth, then colours on again: the buffer must match the new capacity.
        g.Configure(g.Material!, true, true, false, false);
        Assert.Null(g.colors);
        var b = new Strip(3, 2f);
        // The vertex total becomes 4 + 8 = 12, so the capacity grows from 4 to 16 while there is
        // no colour buffer to grow.
        g.Add(b);
        Assert.Equal(16, g.Capacity);
        var other = new Material(Shader.Find(null)) { Name = "other" };
        var old = g.Material!;
        g.Configure(other, false, true, true, false);
        // The old material was owned and is destroyed as soon as it is replaced. The new one is
        // passed as not owned and survives the group below.
        Assert.True(old.IsDestroyed);
        Assert.Same(other, g.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(16, g.colors!.Length);
        // Index 3 is the first strip's last vertex and index 4 the second one's first, so both
        // members were asked to fill the new buffer.
        Assert.Equal(1f, g.colors[3].r);
        Assert.Equal(2f, g.colors[4].r);
        EngineLoop.Tick(0.016f);
        Assert.Equal(16, g.Mesh!.Colors.Length);
        g.Destroy();
        EngineLoop.Tick(0.016f);
        Assert.False(other.IsDestroyed);
    }
}
