/*
 * Checks how a line renderer turns points into a ribbon mesh, when that mesh is uploaded again,
 * and that a cloned renderer has its own points. Shape tests call BakeMesh and read the vertices
 * directly, with a null camera where the ribbon takes its facing from the transform. Upload and
 * draw tests need a camera, a material and EngineLoop.Tick, and read the counters of the fixture's
 * device.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LineRendererTests : RenderingFixture
{
    /// <summary>
    /// TransformZ alignment takes the facing from the transform, so the turn of 90 degrees about x
    /// lays the ribbon flat on the ground and no camera is needed to bake it.
    /// </summary>
    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.Alignment = LineAlignment.TransformZ;
        line.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        return line;
    }

    [Fact]
    public void FlatLineHasTwoVerticesPerPointWithWidthColourAndDistanceU()
    {
        var line = Line(new(0, 0, 0), new(3, 0, 0), new(3, 0, 1));
        line.StartWidth = 1f;
        line.EndWidth = 0f;
        line.StartColor = Color.red;
        line.EndColor = Color.blue;
        line.TextureMode = LineTextureMode.Tile;
        var mesh = line.BakeMesh(null);

        Assert.Equal(6, mesh.VertexCount);
        // Three points make two segments of two triangles: 2 × 2 × 3 = 12 indices.
        Assert.Equal(12, mesh.GetIndexCount(0));
        var v = mesh.Vertices;
        // Width 1 at the start, across the line, flat on the ground.
        Assert.Equal(1f, (v[1] - v[0]).magnitude, 4);
        Assert.Equal(0f, v[0].y, 5);
        Assert.Equal(0f, (v[5] - v[4]).magnitude, 4);
        // Tile mode uses the distance along the line as u. The segments are 3 and 1 long, giving
        // 0, 3 and 4, and both vertices of a pair share the value.
        Assert.Equal([0f, 0f, 3f, 3f, 4f, 4f], mesh.Uv.Select(u => u.x));
        Assert.Equal([0f, 1f], mesh.Uv[..2].Select(u => u.y));
        Assert.Equal(Color.red, mesh.Colors[0]);
        Assert.Equal(Color.blue, mesh.Colors[5]);
        // Seen from above (looking down), the triangles are clockwise: their normals point up.
        mesh.RecalculateNormals();
        Assert.True(mesh.Normals[0].y > 0.99f);
    }

    [Fact]
    public void StretchRunsUFromZeroToOne()
    {
        var line = Line(new(0, 0, 0), new(1, 0, 0), new(4, 0, 0));
        var u = line.BakeMesh(null).Uv.Select(x => x.x).ToArray();
        // The segments are 1 and 3 long, so the middle point sits at 1 / 4 = 0.25 of the length,
        // not at 0.5 as its index would suggest.
        Assert.Equal([0f, 0f, 0.25f, 0.25f, 1f, 1f], u);
    }

    [Fact]
    public void CornerVerticesRoundEachInnerCorner()
    {
        var line = Line(new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(4, 0, 2));
        line.NumCornerVertices = 3;
        // Two corners, each 3 + 2 pairs instead of 1, plus both ends.
        Assert.Equal(2 * (1 + 5 + 5 + 1), line.BakeMesh(null).VertexCount);
    }

    [Fact]
    public void RebuildsOnlyWhenSomethingChanges()
    {
        var cam = MakeCamera();
        var line = Line(new(-1, 0, 0), new(1, 0, 0));
        line.Alignment = LineAlignment.View;
        line.SharedMaterial = new Material(Opaque);
        EngineLoop.Tick(0.016f);
        EngineLoop.Tick(0.016f);
        Assert.Equal(1, Device.MeshUploads);
        // No property of the line changes here, but a view-aligned ribbon depends on the camera
        // position, so the baked vertices are out of date and a new upload is due.
        cam.Transform.Position = new Vector3(0, 5, -10);
        EngineLoop.Tick(0.016f);
        Assert.Equal(2, Device.MeshUploads);
        line.EndWidth = 0.5f;
        EngineLoop.Tick(0.016f);
        Assert.Equal(3, Device.MeshUploads);
        // Facing the camera: the width is perpendicular to the view direction.
        var v = line.BakeMesh(cam).Vertices;
        // The first pair of vertices straddles the first point, so their midpoint is that point
        // and their difference is the width direction.
        var across = (v[1] - v[0]).normalized;
        var view = (cam.Transform.Position - (v[0] + v[1]) * 0.5f).normalized;
        Assert.True(MathF.Abs(Vector3.Dot(across, view)) < 1e-3f);
    }

    [Fact]
    public void FewerThanTwoPointsDrawNothing()
    {
        MakeCamera();
        // One point forms no segment. Camera and material are in place, so the missing draw can
        // only come from the point count.
        var line = Line(new Vector3(0, 0, 0));
        line.SharedMaterial = new Material(Opaque);
        EngineLoop.Tick(0.016f);
        Assert.Equal(0, Device.Draws);
    }
}

public class RendererCloneTests : RenderingFixture
{
    [Fact]
    public void InstantiatedObjectsKeepTheirRenderingSettings()
    {
        var go = new GameObject("source");
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new Vector3[] { new(0, 0, 0), new(1, 0, 0) });
        line.StartWidth = 0.3f;
        line.SharedMaterial = new Material(Opaque) { Name = "rope" };
        var copy = EngineObject.Instantiate(go).GetComponent<LineRenderer>()!;
        Assert.Equal(2, copy.PositionCount);
        Assert.Equal(0.3f, copy.StartWidth);
        Assert.Same(line.SharedMaterial, copy.SharedMaterial);
        // Changing the copy's point and reading the source's proves that the positions are not
        // shared, unlike the material, which is the same object in both.
        copy.SetPosition(1, new Vector3(5, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), line.GetPosition(1));

        MakeCamera();
        EngineLoop.Tick(0.016f);
        // Source and copy are both live in the scene and draw once each.
        Assert.Equal(2, Device.Draws);
    }
}
