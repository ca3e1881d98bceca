/*
 * Gives one sprite its own mesh, left in local space so that the object's transform places it. The
 * sprite writes its points, then calls UpdateLocalMatrix to upload them; its frame step calls
 * UpdateMaterial when the material is dirty, then Refresh, and clears the dirty flags afterwards.
 * ChangeGrid must run before points of a new count are written. Once Destroy has nulled the mesh,
 * the geometry methods skip their uploads.
 */
using Engine;
using Engine.Rendering;

namespace Host.Render.Sprites;

/// <summary>
/// A sprite renderer with a mesh of its own in the sprite's local space (never transformed on the
/// CPU), optionally with second texture coordinates spanning the untrimmed image.
/// </summary>
public sealed class MeshForSprite : RenderForSprite
{
    private readonly bool withUV2;
    private Vector2[] uv2s = [];
    private readonly MySprite sprite;
    private Mesh? mesh;
    private readonly MeshRenderer meshRenderer;
    private readonly List<int> triangles = [];

    public MeshForSprite(MySprite sprite, bool withUV2)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        this.sprite = sprite;
        this.withUV2 = withUV2;
        var filter = sprite.GameObject.EnsureComponent<MeshFilter>();
        mesh = filter.SharedMesh;
        if (mesh == null)
        {
            mesh = new Mesh { Name = "Sprite" };
            filter.SharedMesh = mesh;
        }
        meshRenderer = sprite.GameObject.EnsureComponent<MeshRenderer>();
        // Stays hidden until UpdateMaterial has assigned a material.
        meshRenderer.Enabled = false;
    }

    /// <summary>The own mesh; null after <see cref="Destroy"/>.</summary>
    public Mesh? Mesh => mesh;

    /// <summary>The second texture coordinates, one per grid point (tests).</summary>
    internal Vector2[] UV2s => uv2s;

    internal override bool VerticesInWorld => false;

    public override void ChangeGrid()
    {
        // Both names now share one array, so the sprite's rebuild writes straight into what is
        // uploaded here. This precedes the null check because the rebuild needs an array of the
        // new length even without a mesh.
        sprite.localVertices = sprite.vertices;
        if (mesh == null)
        {
            return;
        }
        // Clearing also drops colours and texture coordinates, so callers mark both dirty for the
        // next Refresh. Vertices go in before triangles, whose indices must refer to existing
        // points.
        mesh.Clear();
        triangles.Clear();
        AddGridTriangles(triangles, sprite.columns, sprite.rows, 0);
        mesh.SetVertices(sprite.vertices);
        mesh.SetTriangles(triangles, 0);
    }

    public override void Refresh()
    {
        if (mesh == null)
        {
            return;
        }
        if (sprite.colorDirty)
        {
            mesh.SetColors(sprite.colors);
        }
        if (sprite.uvDirty)
        {
            mesh.SetUVs(0, sprite.uvs);
            if (withUV2)
            {
                RebuildUV2s();
                mesh.SetUVs(1, uv2s);
            }
        }
    }

    /// <summary>
    /// False because moving the object changes no local point.
    /// </summary>
    public override bool UpdateVertices() => false;

    public override void UpdateLocalMatrix()
    {
        if (mesh == null)
        {
            return;
        }
        mesh.SetVertices(sprite.vertices);
        // Culling relies on the bounds, which must follow the new points.
        mesh.RecalculateBounds();
    }

    public override void UpdateMaterial()
    {
        if (sprite.image == null)
        {
            return;
        }
        // The sprite's step fills in a missing shader name before calling this.
        meshRenderer.SharedMaterial = SpriteManager.Instance.GetMaterial(sprite.image, sprite.ShaderName!, sprite.QueueOffset);
        meshRenderer.Enabled = true;
    }

    public override void Destroy()
    {
        if (mesh != null)
        {
            EngineObject.DestroyImmediate(mesh);
            mesh = null;
        }
    }

    public override void Disable()
    {
    }

    /// <summary>
    /// Maps the trimmed rectangle into the whole image: with wholeWidth 100, left padding 10, right
    /// padding 20 and 2 columns, x runs 0.1, 0.45, 0.8. Points go row by row from the bottom,
    /// matching the vertex order.
    /// </summary>
    private void RebuildUV2s()
    {
        var image = sprite.image!;
        int columns = sprite.columns, rows = sprite.rows;
        float w = image.wholeWidth, h = image.wholeHeight;
        float pl = image.PaddingLeft, pr = image.PaddingRight, pt = image.PaddingTop, pb = image.PaddingBottom;
        var n = (columns + 1) * (rows + 1);
        if (uv2s.Length != n)
        {
            uv2s = new Vector2[n];
        }
        for (var i = 0; i <= rows; i++)
        {
            for (var j = 0; j <= columns; j++)
            {
                uv2s[j + i * (columns + 1)] = new Vector2(
                    pl / w + (1f - pr / w - pl / w) * j / columns,
                    pb / h + (1f - pt / h - pb / h) * i / rows);
            }
        }
    }
}
