/*
 * Checks the rules a mesh keeps for its data and when that data travels to the device. Bad input
 * is logged and refused, leaving the earlier contents in place. Setters only change the mesh; the
 * upload happens when a tick draws it, at most once per frame however many cameras or objects use
 * it. MeshTouchingHook, at the end, changes a mesh after it was drawn, so the change has to wait
 * for the next frame.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests : RenderingFixture
{
    [Fact]
    public void ChannelsOfTwoAndFourComponentsAndEmptySubmeshesAreKept()
    {
        var m = QuadMesh();
        m.SetUVs(1, new Vector4[] { new(1, 0, 0, 0), new(0, 1, 0, 0), new(0, 0, 1, 0), new(0, 0, 0, 1) });
        // The dimension follows the element type passed in, so four zero vectors still make a
        // channel of 4 components, while a channel that was not set reports 0.
        m.SetUVs(2, new Vector4[4]);
        m.SubMeshCount = 3;
        m.SetTriangles(new[] { 1, 2, 3 }, 2);

        Assert.Equal(2, m.GetUVDimension(0));
        Assert.Equal(4, m.GetUVDimension(1));
        Assert.Equal(4, m.GetUVDimension(2));
        Assert.Equal(0, m.GetUVDimension(3));
        Assert.Equal([6, 0, 3], new[] { m.GetIndexCount(0), m.GetIndexCount(1), m.GetIndexCount(2) });
        var weights = new List<Vector4>();
        m.GetUVs(1, weights);
        Assert.Equal(new Vector4(0, 0, 1, 0), weights[2]);
        // Triangles joins the submeshes in order: six indices from the quad, none from the empty
        // one, three from the last.
        Assert.Equal([0, 2, 1, 1, 2, 3, 1, 2, 3], m.Triangles);
    }

    /// <summary>
    /// The quad has vertices 0 to 3 and one submesh. So 4 and -1 point outside, two indices do not
    /// fill a triangle, and submesh 5 does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, 0, "outside")]
    [InlineData(new[] { 0, 1 }, 0, "multiple of 3")]
    [InlineData(new[] { 0, 1, 2 }, 5, "out of range")]
    [InlineData(new[] { -1, 1, 2 }, 0, "outside")]
    public void BadTrianglesAreRefusedAndLeaveTheMeshAsItWas(int[] triangles, int submesh, string message)
    {
        var m = QuadMesh();
        m.SetTriangles(triangles, submesh);
        Assert.Equal([0, 2, 1, 1, 2, 3], m.GetTriangles(0));
        Assert.Contains(Logs, l => l.Contains(message));
    }

    [Fact]
    public void ChannelOfTheWrongLengthIsRefused()
    {
        var m = QuadMesh();
        m.SetColors(new Color[3]);
        Assert.Empty(m.Colors);
        Assert.Contains(Logs, l => l.Contains("3 colours for 4 vertices"));
    }

    [Fact]
    public void ClearKeepsTheLayoutUnlessAskedNotTo()
    {
        var m = QuadMesh();
        m.SetUVs(1, new Vector4[4]);
        m.SubMeshCount = 2;
        // Vertices and triangles go and the submesh count falls back to 1, but channel 1 still
        // reports four components although it holds no values.
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(4, m.GetUVDimension(1));
        Assert.Empty(m.Triangles);
        m.Clear(keepVertexLayout: false);
        Assert.Equal(0, m.GetUVDimension(1));
    }

    [Fact]
    public void RecalculatedBoundsNormalsAndTangents()
    {
        // The ground quad of the terrain meshes: corners (x, z), (x+1, z), (x, z+1), (x+1, z+1), triangles 0 2 1, 1 2 3.
        var m = new Mesh();
        // Raising one corner to 0.5 gives the bounds a height of 0.5 and a centre at 0.25, and
        // tilts the second triangle only.
        m.SetVertices(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0.5f, 1) });
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0, 1), new(1, 1) });
        m.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 }, 0);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.5f), m.Bounds.center);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), m.Bounds.size);

        m.RecalculateNormals();
        // Vertex 0 lies only in the flat triangle, so its normal is exactly up. Vertex 3 lies only
        // in the tilted one, whose normal (-0.5, 1, -0.5) has y = 1 / √1.5, about 0.816, when
        // normalized.
        Assert.Equal(Vector3.up, m.Normals[0]);
        Assert.True(m.Normals[3].y > 0.8f);
        m.RecalculateTangents();
        // Bitangent = cross(normal, tangent) × w points along +v (+z here), so w is −1.
        Assert.Equal(new Vector4(1, 0, 0, -1), m.Tangents[0]);
    }

    [Fact]
    public void UploadsLazilyAndAtMostOncePerFrame()
    {
        MakeCamera();
        var mesh = QuadMesh();
        Assert.Equal(0, Device.MeshUploads);
        Object("a", Vector3.zero, mesh, new Material(Opaque));
        Object("b", new Vector3(1, 0, 0), mesh, new Material(Opaque));
        MakeCamera("second").Depth = 1;

        EngineLoop.Tick(0.016f);
        Assert.Equal(1, Device.MeshUploads);
        // Two objects seen by two cameras make four draws from a single upload.
        Assert.Equal(4, Device.Draws);

        EngineLoop.Tick(0.016f);
        Assert.Equal(1, Device.MeshUploads);

        // Two changes before the same tick are merged into one upload, which brings the total to
        // 2.
        mesh.SetVertices(mesh.Vertices);
        mesh.SetColors(new Color[4]);
        EngineLoop.Tick(0.016f);
        Assert.Equal(2, Device.MeshUploads);
        Assert.Equal(2, mesh.UploadCount);
    }

    [Fact]
    public void ChangeAfterThisFramesUploadReachesTheDeviceNextFrame()
    {
        var cam = MakeCamera();
        var mesh = QuadMesh();
        Object("a", Vector3.zero, mesh, new Material(Opaque));
        // The hook edits the mesh in OnPostRender, after this frame's upload. The count therefore
        // stays at 1 for the first tick and rises in the second.
        var hook = cam.GameObject.AddComponent<MeshTouchingHook>();
        hook.Mesh = mesh;

        EngineLoop.Tick(0.016f);
        Assert.Equal(1, Device.MeshUploads);
        EngineLoop.Tick(0.016f);
        Assert.Equal(2, Device.MeshUploads);
    }

    [Fact]
    public void PositionsShrunkUnderTheTrianglesKeepTheLastGoodUpload()
    {
        MakeCamera();
        var mesh = QuadMesh();
        Object("a", Vector3.zero, mesh, new Material(Opaque));
        EngineLoop.Tick(0.016f);
        // The triangles still refer to vertex 3 while only two positions remain, so this state is
        // not uploaded. The object is drawn again from the earlier upload, hence two draws.
        mesh.SetVertices(new Vector3[2]);
        EngineLoop.Tick(0.016f);
        Assert.Equal(1, Device.MeshUploads);
        Assert.Equal(2, Device.Draws);
        Assert.Contains(Logs, l => l.Contains("not uploaded"));
    }

    [Fact]
    public void GrowingKeepsChannelValuesAndZeroesNewOnes()
    {
        var m = QuadMesh();
        m.SetColors(new[] { Color.red, Color.red, Color.red, Color.red });
        // The first four colours keep their red, and the two added ones are zero in all
        // components, alpha included.
        m.SetVertices(new Vector3[6]);
        Assert.Equal(6, m.Colors.Length);
        Assert.Equal(Color.red, m.Colors[3]);
        Assert.Equal(new Color(0, 0, 0, 0), m.Colors[5]);
        Assert.Equal(6, m.Uv.Length);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        MakeCamera();
        var mesh = QuadMesh();
        var mat = new Material(Opaque);
        var glass = new Material(Transparent);
        for (var i = 0; i < 200; i++)
        {
            Object($"o{i}", new Vector3(i % 10, i / 20, i % 7), mesh, i % 3 == 0 ? glass : mat);
        }
        // A log that grows with the draws would allocate by itself and spoil the measurement.
        Device.Recording = false;
        var positions = new List<Vector3>(mesh.Vertices);
        // Warm-up ticks let one-time costs, such as compiling methods and growing buffers, fall
        // before the first reading.
        for (var i = 0; i < 5; i++)
        {
            EngineLoop.Tick(0.016f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            mesh.SetVertices(positions);
            EngineLoop.Tick(0.016f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One upload from the warm-up plus one for each of the 20 measured ticks, which change the
        // mesh every time.
        Assert.Equal(21, Device.MeshUploads);
    }
}

/// <summary>Changes a mesh after the camera has drawn it.</summary>
public sealed class MeshTouchingHook : Behaviour, ICameraRenderHooks
{
    public Mesh? Mesh;
    /// <summary>
    /// Limits the change to one frame; without it the mesh would need an upload in every frame that
    /// follows.
    /// </summary>
    private bool done;

    public void OnPreCull(Camera camera)
    {
    }

    public void OnPreRender(Camera camera)
    {
    }

    public void OnPostRender(Camera camera)
    {
        if (!done)
        {
            done = true;
            // Setting the same values again is enough, since the mesh counts any call of the
            // setter as a change.
            Mesh!.SetVertices(Mesh.Vertices);
        }
    }
}
