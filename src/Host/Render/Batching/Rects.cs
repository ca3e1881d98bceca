using Engine;

namespace Host.Render.Batching;

/// <summary>Base of strip members: S quads over S + 1 vertex pairs.</summary>
public abstract class Rects : IRects
{
    private int startIndex = -1;

    public abstract int Segments { get; }

    public int StartIndex
    {
        get => startIndex;
        set => startIndex = value;
    }

    /// <summary>Placed in some group.</summary>
    public bool IsPlaced => startIndex >= 0;

    public virtual void FillVertices(Vector3[] buffer)
    {
    }

    public virtual void FillUVs(Vector2[] buffer)
    {
    }

    public virtual void FillColor(Color[] buffer)
    {
    }

    public virtual void FillUV2s(Vector2[] buffer)
    {
    }

    /// <summary>Quad k spans pairs k and k + 1: (b, b + 2, b + 1) and (b + 1, b + 2, b + 3) with b = start + 2k.</summary>
    public virtual void AddTriangles(List<int> triangles)
    {
        var s = Segments;
        for (var k = 0; k < s; k++)
        {
            var b = startIndex + 2 * k;
            triangles.Add(b);
            triangles.Add(b + 2);
            triangles.Add(b + 1);
            triangles.Add(b + 1);
            triangles.Add(b + 2);
            triangles.Add(b + 3);
        }
    }

    /// <summary>Adds to or removes from <paramref name="group"/> when the state differs.</summary>
    public void SetPlaced(bool placed, RectsGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (placed == IsPlaced)
        {
            return;
        }
        if (placed)
        {
            group.Add(this);
        }
        else
        {
            group.Remove(this);
        }
    }
}
