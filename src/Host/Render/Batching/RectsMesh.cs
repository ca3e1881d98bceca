using Engine;

namespace Host.Render.Batching;

/// <summary>One flat rectangle on the horizontal plane, in a batcher group of its own (positions only). Script-facing.</summary>
public sealed class RectsMesh : Rects
{
    private RectsGroup? group;
    private float x;
    private float y;
    private float z;
    private float halfWidth;
    private float halfDepth;

    /// <summary>Makes its own group for the material of that name.</summary>
    public RectsMesh(string materialName)
    {
        group = RectsGroup.Create(materialName, false, false, false);
    }

    public override int Segments => 1;

    /// <summary>The group it made; null after <see cref="Destroy"/>.</summary>
    public RectsGroup? Group => group;

    /// <summary>Places the rectangle (first call) or moves it: centre (x, z), height y, sizes along x and z.</summary>
    public void Add(float x, float y, float z, float width, float depth)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        halfWidth = width * 0.5f;
        halfDepth = depth * 0.5f;
        if (Engine.EngineObject.IsAlive(group))
        {
            group!.Refresh(this, true, false, false, false);
        }
    }

    /// <summary>Destroys its group's scene object; later calls do nothing.</summary>
    public void Destroy()
    {
        if (Engine.EngineObject.IsAlive(group))
        {
            group!.Destroy();
        }
        group = null;
    }

    public override void FillVertices(Vector3[] buffer)
    {
        var s = StartIndex;
        buffer[s] = new Vector3(x - halfWidth, y, z - halfDepth);
        buffer[s + 1] = new Vector3(x + halfWidth, y, z - halfDepth);
        buffer[s + 2] = new Vector3(x - halfWidth, y, z + halfDepth);
        buffer[s + 3] = new Vector3(x + halfWidth, y, z + halfDepth);
    }
}
