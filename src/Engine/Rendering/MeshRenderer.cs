namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, submesh i with material slot i. Main thread only.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized]
    private MeshFilter? filter;

    internal override Mesh? GetMesh(Camera camera)
    {
        if (!IsAlive(filter))
        {
            filter = GameObject.GetComponent<MeshFilter>();
        }
        var mesh = filter?.SharedMesh;
        return IsAlive(mesh) ? mesh : null;
    }

    internal override Bounds LocalBounds
    {
        get
        {
            if (!IsAlive(filter))
            {
                filter = GameObject.GetComponent<MeshFilter>();
            }
            var mesh = filter?.SharedMesh;
            return IsAlive(mesh) ? mesh!.Bounds : default;
        }
    }
}
