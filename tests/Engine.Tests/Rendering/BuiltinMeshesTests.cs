/*
 * Checks the built-in quad and cube, reached by name through Resources or directly through
 * BuiltinMeshes. One test verifies their shape, winding, normals and texture coordinates, the
 * other that a shared mesh is reused until it is destroyed.
 */
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class BuiltinMeshesTests : RenderingFixture
{
    /// <summary>
    /// A cube needs 6 × 4 = 24 vertices because its faces do not share normals, and 6 × 2 = 12
    /// triangles.
    /// </summary>
    [Theory]
    [InlineData("Quad", 4, 2)]
    [InlineData("Cube", 24, 12)]
    public void Unit_meshes_face_outwards_with_clockwise_triangles_and_unit_bounds(string name, int vertices, int triangles)
    {
        var mesh = Resources.Load<Mesh>(name)!;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.GetIndexCount(0));
        Assert.Equal(Vector3.zero, mesh.Bounds.center);
        Assert.Equal(name == "Quad" ? new Vector3(1, 1, 0) : Vector3.one, mesh.Bounds.size);

        // The normals the engine derives from the winding are the ones the mesh carries.
        var derived = mesh.Copy("derived");
        // Works on a copy, so the shared mesh keeps its own normals for the comparison.
        derived.RecalculateNormals();
        Assert.Equal(mesh.Normals, derived.Normals);
        // Each face points away from the centre (the quad towards -z, at a camera looking along +z).
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        for (var i = 0; i < vertices; i++)
        {
            // Cube corners lie 0.5 out along their face normal, so the product is 0.5 and 0.49
            // leaves room for rounding. The quad lies in z = 0, where the product would be 0, so
            // its normal is compared directly.
            Assert.True(name == "Quad" ? normals[i] == new Vector3(0, 0, -1) : Vector3.Dot(normals[i], positions[i]) > 0.49f);
        }
        var uv = mesh.Uv;
        Assert.All(uv, p => Assert.True(p.x is 0 or 1 && p.y is 0 or 1));
    }

    [Fact]
    public void The_shared_meshes_are_kept_and_made_again_after_a_destroy()
    {
        var cube = BuiltinMeshes.Cube;
        Assert.Same(cube, Resources.Load<Mesh>("Cube"));
        EngineObject.DestroyImmediate(cube);
        var again = BuiltinMeshes.Cube;
        Assert.NotSame(cube, again);
        Assert.Equal(24, again.VertexCount);
        Assert.NotSame(BuiltinMeshes.Quad, again);
    }
}
