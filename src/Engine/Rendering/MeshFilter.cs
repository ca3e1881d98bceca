using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. <see cref="Mesh"/> hands out a
/// private copy of the shared mesh on first access (destroyed with the filter). Prefabs set the mesh
/// as "sharedMesh" (an asset reference). Main thread only.
/// </summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? sharedMesh;
    [NonSerialized]
    private bool instanced;

    /// <summary>The mesh drawn; shared with whoever else holds it.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            ReleaseInstance();
            sharedMesh = value;
        }
    }

    /// <summary>The filter's own mesh: a copy of the shared one (or a new empty one) made on first access.</summary>
    public Mesh Mesh
    {
        get
        {
            if (!instanced || !IsAlive(sharedMesh))
            {
                sharedMesh = sharedMesh != null && IsAlive(sharedMesh) ? sharedMesh.Copy(sharedMesh.Name + " (Instance)") : new Mesh();
                instanced = true;
            }
            return sharedMesh!;
        }
        set => SharedMesh = value;
    }

    internal override void OnDetaching()
    {
        ReleaseInstance();
        base.OnDetaching();
    }

    private void ReleaseInstance()
    {
        if (instanced)
        {
            instanced = false;
            DestroyImmediate(sharedMesh);
        }
    }
}
