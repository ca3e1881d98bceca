namespace Host.Core.Maths;

/// <summary>The one winding the host's built meshes give a quad's two triangles.</summary>
internal static class QuadIndices
{
    /// <summary>
    /// Appends the triangles (<paramref name="v0"/>, <paramref name="v2"/>, <paramref name="v1"/>) and
    /// (<paramref name="v1"/>, <paramref name="v2"/>, <paramref name="v3"/>): v0 → v1 is one edge of the
    /// quad, v2 → v3 the opposite one. Allocates nothing once the list has room; any thread, one list each.
    /// </summary>
    public static void Add(List<int> indices, int v0, int v1, int v2, int v3)
    {
        indices.Add(v0);
        indices.Add(v2);
        indices.Add(v1);
        indices.Add(v1);
        indices.Add(v2);
        indices.Add(v3);
    }
}
