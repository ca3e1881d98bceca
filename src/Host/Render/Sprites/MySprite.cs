using Engine;
using Host.Content.Images;
using Host.Core.Logging;

namespace Host.Render.Sprites;

/// <summary>
/// A textured rectangle in the world made from one image record: sized by a size policy, flipped,
/// tinted, cut into a grid, rolled and turned to a camera. Drawn batched into the shared group of
/// its texture, shader and queue offset, or with a mesh of its own after <see cref="ChangeToMesh"/>.
/// Script-facing; main thread only.
/// </summary>
public class MySprite : Behaviour
{
    /// <summary>Shader chosen for transparent images when none is set.</summary>
    public const string TransparentShader = "Custom/SpriteTransparent";

    /// <summary>Shader chosen for opaque images when none is set.</summary>
    public const string OpaqueShader = "Unlit/Texture";

    /// <summary>The 1 × 1 grid shared by every sprite: bottom left, bottom right, top left, top right.</summary>
    internal static readonly Vector3[] unitQuad = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)];

    private int segments = 1;
    private Transform? billboardCamera;
    private int queueOffset;
    private string? shaderName;
    internal ImageRes? image;
    internal bool uvDirty;
    internal bool colorDirty = true;
    internal bool materialDirty;
    internal int columns = 1;
    internal int rows = 1;
    internal Vector3[] gridPoints = unitQuad;
    internal Vector3[] vertices = new Vector3[4];
    internal Vector3[] localVertices = new Vector3[4];
    internal Vector2[] uvs = new Vector2[4];
    // One colour per grid point from the start: a single entry would leave three corners unset.
    internal Color[] colors = [Color.white, Color.white, Color.white, Color.white];
    internal readonly SizeSetter sizeSetter = new();
    internal RenderForSprite render;
    private float angle;
    internal Vector3 upVector = new(0f, 1f, 0f);
    internal bool flipX;
    internal bool flipY;

    public MySprite()
    {
        render = new BatchForSprite(this);
    }

    /// <summary>Cells of the grid.</summary>
    public int Segments => segments;

    /// <summary>The camera the sprite keeps facing, or null.</summary>
    public Transform? BillboardCamera => billboardCamera;

    public float Width => sizeSetter.width;

    public float Height => sizeSetter.height;

    /// <summary>World units per pixel along x.</summary>
    public float PixelRateX => sizeSetter.scale.x;

    /// <summary>World units per pixel along y.</summary>
    public float PixelRateY => sizeSetter.scale.y;

    /// <summary>The image shown, or null.</summary>
    public ImageRes? Image => image;

    /// <summary>The renderer in use (tests).</summary>
    internal RenderForSprite Renderer => render;

    /// <summary>Roll in radians used while facing a camera.</summary>
    public float Angle
    {
        get => angle;
        set
        {
            angle = value;
            upVector = new Vector3(MathF.Sin(value), MathF.Cos(value), 0f);
        }
    }

    /// <summary>Added to the material's render queue; 0 or more. A new value moves the sprite to another group.</summary>
    public int QueueOffset
    {
        get => queueOffset;
        set
        {
            if (value == queueOffset)
            {
                return;
            }
            if (value < 0)
            {
                Logger.LogError("Sprite queue offset must be 0 or more: " + value);
                return;
            }
            queueOffset = value;
            materialDirty = true;
        }
    }

    /// <summary>The shader name; null until the first material choice picks the default.</summary>
    public string? ShaderName
    {
        get => shaderName;
        set
        {
            if (string.Equals(value, shaderName, StringComparison.Ordinal))
            {
                return;
            }
            shaderName = value;
            materialDirty = true;
        }
    }

    /// <summary>The tint of every grid point.</summary>
    public Color Color
    {
        get => colors[0];
        set
        {
            if (value == colors[0])
            {
                return;
            }
            Array.Fill(colors, value);
            colorDirty = true;
        }
    }

    /// <summary>Shows the image of that name; an unknown name is logged and changes nothing.</summary>
    public void SetRes(string name)
    {
        var found = name == null ? null : SpriteResources.Image(name);
        if (found == null)
        {
            Logger.LogWarning("ImageRes doesn't exist: " + name);
        }
        SetRes(found);
    }

    /// <summary>Shows another image; null is logged and changes nothing.</summary>
    public void SetRes(ImageRes? res)
    {
        if (ReferenceEquals(res, image))
        {
            if (res == null)
            {
                Logger.LogError("Null res!");
            }
            return;
        }
        if (res == null)
        {
            Logger.LogError("Null res!");
            return;
        }
        if (image == null || image.textureId != res.textureId)
        {
            materialDirty = true;
        }
        uvDirty = true;
        image = res;
        RebuildLocalVertices();
    }

    /// <summary>Cuts the sprite into <paramref name="columns"/> × <paramref name="rows"/> cells (1 or more each).</summary>
    public void SetGrids(int columns, int rows)
    {
        if (columns == this.columns && rows == this.rows)
        {
            return;
        }
        if (columns < 1 || rows < 1)
        {
            Logger.LogError($"Sprite grid must have at least one cell: {columns} × {rows}");
            return;
        }
        this.columns = columns;
        this.rows = rows;
        segments = columns * rows;
        gridPoints = segments == 1 ? unitQuad : BuildGrid(columns, rows);
        var n = gridPoints.Length;
        vertices = new Vector3[n];
        uvs = new Vector2[n];
        uvDirty = true;
        var previous = colors[0];
        colors = new Color[n];
        Array.Fill(colors, previous);
        colorDirty = true;
        render.ChangeGrid();
        // The points are rebuilt at once, so a grid set after the image does not collapse the sprite.
        RebuildLocalVertices();
    }

    public void SetPixelRateX(float rate)
    {
        sizeSetter.SetPixelRateX(rate);
        RebuildLocalVertices();
    }

    public void SetPixelRateY(float rate)
    {
        sizeSetter.SetPixelRateY(rate);
        RebuildLocalVertices();
    }

    public void SetWidthConstrain(float width)
    {
        sizeSetter.WidthConstrain(width);
        RebuildLocalVertices();
    }

    public void SetHeightConstrain(float height)
    {
        sizeSetter.HeightConstrain(height);
        RebuildLocalVertices();
    }

    public void SetSize(float width, float height)
    {
        sizeSetter.WidthHeight(width, height);
        RebuildLocalVertices();
    }

    /// <summary>Mirrors horizontally: positions and texture coordinates both follow.</summary>
    public void FlipX(bool on)
    {
        if (on == flipX)
        {
            return;
        }
        flipX = on;
        uvDirty = true;
        RebuildLocalVertices();
    }

    /// <summary>Mirrors vertically: positions and texture coordinates both follow.</summary>
    public void FlipY(bool on)
    {
        if (on == flipY)
        {
            return;
        }
        flipY = on;
        uvDirty = true;
        RebuildLocalVertices();
    }

    /// <summary>Keeps facing <paramref name="cameraTransform"/> (null stops); faces it at once.</summary>
    public void SetBillboard(Transform? cameraTransform)
    {
        billboardCamera = cameraTransform;
        if (cameraTransform != null)
        {
            UpdateBillboard(cameraTransform);
        }
    }

    /// <summary>Faces <paramref name="cameraTransform"/> once, rolled by <see cref="Angle"/>.</summary>
    public void UpdateBillboard(Transform cameraTransform)
    {
        ArgumentNullException.ThrowIfNull(cameraTransform);
        var r = cameraTransform.Rotation;
        Transform.LookAt(Transform.Position + r * Vector3.forward, r * upVector);
    }

    /// <summary>Switches to a mesh of its own (nothing when it already has one), built at once.</summary>
    public void ChangeToMesh(bool withUV2)
    {
        if (render is MeshForSprite)
        {
            return;
        }
        render.Destroy();
        render = new MeshForSprite(this, withUV2);
        render.ChangeGrid();
        RebuildLocalVertices();
        materialDirty = true;
        uvDirty = true;
        colorDirty = true;
    }

    /// <summary>The world-space box around the sprite's points.</summary>
    public Bounds GetBounds()
    {
        render.UpdateVertices();
        var world = render.VerticesInWorld;
        var m = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var v in vertices)
        {
            var p = world ? v : m.MultiplyPoint3x4(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>The frame step: material, facing, texture coordinates, then the renderer's refresh.</summary>
    protected override void LateUpdate() => Step();

    protected override void OnDisable() => render.Disable();

    protected override void OnDestroy() => render.Destroy();

    internal void Step()
    {
        if (image == null || !sizeSetter.IsReady)
        {
            return;
        }
        if (materialDirty)
        {
            shaderName ??= image.isTransparent ? TransparentShader : OpaqueShader;
            render.UpdateMaterial();
            materialDirty = false;
        }
        if (billboardCamera != null && IsAlive(billboardCamera))
        {
            UpdateBillboard(billboardCamera);
        }
        if (uvDirty)
        {
            RebuildUVs();
        }
        render.Refresh();
        uvDirty = false;
        colorDirty = false;
    }

    internal void RebuildLocalVertices()
    {
        if (image == null || !sizeSetter.ApplyTo(image))
        {
            return;
        }
        var s = sizeSetter.scale;
        var ox = flipX ? -image.OffsetX : image.OffsetX;
        var oy = flipY ? -image.OffsetY : image.OffsetY;
        float w = image.width, h = image.height;
        var local = localVertices;
        for (var i = 0; i < gridPoints.Length; i++)
        {
            var g = gridPoints[i];
            local[i] = new Vector3(s.x * (w * g.x + ox), s.y * (h * g.y + oy), s.z * g.z);
        }
        render.UpdateLocalMatrix();
        Transform.HasChanged = true;
    }

    private void RebuildUVs()
    {
        var corners = image!.GetUV(flipX, flipY);
        if (segments == 1)
        {
            // The record's own corner array, shared and never written.
            uvs = corners;
            return;
        }
        if (ReferenceEquals(uvs, corners) || uvs.Length != gridPoints.Length)
        {
            uvs = new Vector2[gridPoints.Length];
        }
        float uA = corners[0].x, vA = corners[0].y, uB = corners[1].x, vB = corners[2].y;
        for (var i = 0; i <= rows; i++)
        {
            for (var j = 0; j <= columns; j++)
            {
                uvs[j + i * (columns + 1)] = new Vector2(uA + (uB - uA) * j / columns, vA + (vB - vA) * i / rows);
            }
        }
    }

    private static Vector3[] BuildGrid(int columns, int rows)
    {
        var points = new Vector3[(columns + 1) * (rows + 1)];
        for (var i = 0; i <= rows; i++)
        {
            for (var j = 0; j <= columns; j++)
            {
                points[j + i * (columns + 1)] = new Vector3((float)j / columns - 0.5f, (float)i / rows - 0.5f, 0f);
            }
        }
        return points;
    }
}
