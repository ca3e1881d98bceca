using Engine;
using Host.Render.Batching;

namespace Host.Render.Sprites;

/// <summary>
/// The default sprite renderer: a member of the shared batcher group of the sprite's texture,
/// shader and queue offset, holding the sprite's grid in world positions. World positions are
/// recomputed only in frames in which the sprite's transform changed.
/// </summary>
public sealed class BatchForSprite : RenderForSprite, IRects
{
    private int startIndex = -1;
    private readonly MySprite sprite;
    private RectsGroup? group;

    public BatchForSprite(MySprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        this.sprite = sprite;
    }

    public int Segments => sprite.Segments;

    public int StartIndex
    {
        get => startIndex;
        set => startIndex = value;
    }

    /// <summary>The group of the sprite's material; null until the first material choice.</summary>
    public RectsGroup? Group => group;

    internal override bool VerticesInWorld => true;

    public void FillVertices(Vector3[] buffer) => sprite.vertices.CopyTo(buffer, startIndex);

    public void FillUVs(Vector2[] buffer) => sprite.uvs.CopyTo(buffer, startIndex);

    public void FillColor(Color[] buffer) => sprite.colors.CopyTo(buffer, startIndex);

    public void FillUV2s(Vector2[] buffer)
    {
    }

    /// <summary>Two triangles per cell over the grid points, rows from the bottom.</summary>
    public void AddTriangles(List<int> triangles) => AddGridTriangles(triangles, sprite.columns, sprite.rows, startIndex);

    public override void ChangeGrid()
    {
        Leave();
        sprite.localVertices = new Vector3[sprite.vertices.Length];
    }

    public override void Refresh()
    {
        if (group == null)
        {
            return;
        }
        if (!EngineObject.IsAlive(group))
        {
            // The group went with a scene load: take the live one of the same material.
            startIndex = -1;
            group = SpriteManager.Instance.GetRectsGroup(sprite.image!, sprite.ShaderName!, sprite.QueueOffset);
        }
        var moved = UpdateVertices();
        group.Refresh(this, moved, sprite.uvDirty, sprite.colorDirty, false);
    }

    public override bool UpdateVertices()
    {
        var t = sprite.Transform;
        if (!t.HasChanged)
        {
            return false;
        }
        var m = t.LocalToWorldMatrix;
        var local = sprite.localVertices;
        var world = sprite.vertices;
        for (var i = 0; i < world.Length; i++)
        {
            world[i] = m.MultiplyPoint3x4(local[i]);
        }
        t.HasChanged = false;
        return true;
    }

    public override void UpdateLocalMatrix()
    {
    }

    public override void UpdateMaterial()
    {
        Leave();
        group = null;
        if (sprite.image != null)
        {
            group = SpriteManager.Instance.GetRectsGroup(sprite.image, sprite.ShaderName!, sprite.QueueOffset);
        }
    }

    public override void Destroy() => Leave();

    public override void Disable() => Leave();

    private void Leave()
    {
        if (startIndex >= 0 && EngineObject.IsAlive(group))
        {
            group!.Remove(this);
        }
        startIndex = -1;
    }
}
