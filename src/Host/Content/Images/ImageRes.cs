using Engine;
using Engine.UI;

namespace Host.Content.Images;

/// <summary>
/// One registered picture: a whole texture, or one sprite of an atlas texture, with its
/// texture coordinates (0 at the left and bottom edge, 1 at the right and top), paddings and a
/// process-wide texture id for batching. Immutable after construction apart from its caches.
/// Main thread only.
/// </summary>
public sealed class ImageRes
{
    /// <summary>Next texture id to hand out; ids start at 0 and are never reused.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211", Justification = "Scripts read and reset the counter under this name.")]
    public static int nextTextureId;

    /// <summary>Texture name to id, without case.</summary>
    public static readonly Dictionary<string, int> textureIds = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>For an atlas sprite, the sprite's name; null for a whole texture.</summary>
    public readonly string? atlasResName;

    /// <summary>The texture's name (for a sprite, the atlas texture's).</summary>
    public readonly string resName;

    /// <summary>The texture's width in pixels.</summary>
    public readonly int wholeWidth;

    /// <summary>The texture's height in pixels.</summary>
    public readonly int wholeHeight;

    /// <summary>Drawn with transparency.</summary>
    public readonly bool isTransparent;

    /// <summary>Inside the application package.</summary>
    public readonly bool isResInside;

    /// <summary>Id of <see cref="resName"/>; shared by the texture and all its sprites.</summary>
    public readonly int textureId;

    /// <summary>The atlas sprite, or null for a whole texture.</summary>
    public readonly UISpriteData? spriteData;

    /// <summary>Texture coordinate of the rectangle's left edge.</summary>
    public readonly float u;

    /// <summary>Texture coordinate of the rectangle's bottom edge.</summary>
    public readonly float v;

    /// <summary>Rectangle width in texture coordinates.</summary>
    public readonly float uWidth;

    /// <summary>Rectangle height in texture coordinates.</summary>
    public readonly float vHeight;

    private static readonly object idGate = new();

    private Vector2[]? uvNormal;
    private Vector2[]? uvFlipX;
    private Vector2[]? uvFlipY;
    private Vector2[]? uvFlipXY;
    private string? prefabName;

    /// <summary>
    /// Makes the record of a whole texture (<paramref name="sprite"/> null) or of one atlas
    /// sprite. With a texture size of 0 the sprite's pixel values are kept as coordinates.
    /// </summary>
    public ImageRes(string resName, int wholeWidth, int wholeHeight, bool isTransparent, bool isResInside, UISpriteData? sprite)
    {
        this.resName = resName;
        this.wholeWidth = wholeWidth;
        this.wholeHeight = wholeHeight;
        this.isTransparent = isTransparent;
        this.isResInside = isResInside;
        uWidth = 1f;
        vHeight = 1f;
        if (sprite != null)
        {
            spriteData = sprite;
            atlasResName = sprite.name;
            if (wholeWidth != 0 && wholeHeight != 0)
            {
                u = sprite.x / (float)wholeWidth;
                uWidth = sprite.width / (float)wholeWidth;
                v = 1f - (sprite.y + sprite.height) / (float)wholeHeight;
                vHeight = sprite.height / (float)wholeHeight;
            }
            else
            {
                u = sprite.x;
                v = sprite.y;
                uWidth = sprite.width;
                vHeight = sprite.height;
            }
        }
        textureId = IdOf(resName);
    }

    /// <summary>
    /// The image table lookup that <see cref="Get(string[])"/> and <see cref="ImageResGroup"/> use;
    /// the resource manager sets it to its own table when it starts. Null names give null.
    /// </summary>
    public static Func<string, ImageRes?> Lookup { get; set; } = _ => null;

    /// <summary>Left edge.</summary>
    public float U => u;

    /// <summary>Bottom edge.</summary>
    public float V => v;

    /// <summary>Width in texture coordinates.</summary>
    public float UWidth => uWidth;

    /// <summary>Height in texture coordinates.</summary>
    public float VHeight => vHeight;

    /// <summary>Right edge.</summary>
    public float URight => u + uWidth;

    /// <summary>The edge opposite <see cref="V"/> (the top).</summary>
    public float VBottom => v + vHeight;

    /// <summary>Trimmed sprite width, or the texture width, in pixels.</summary>
    public int width => spriteData?.width ?? wholeWidth;

    /// <summary>Trimmed sprite height, or the texture height, in pixels.</summary>
    public int height => spriteData?.height ?? wholeHeight;

    /// <summary>Untrimmed width in pixels.</summary>
    public int OriginWidth => spriteData == null ? wholeWidth : spriteData.width + spriteData.paddingLeft + spriteData.paddingRight;

    /// <summary>Untrimmed height in pixels.</summary>
    public int OriginHeight => spriteData == null ? wholeHeight : spriteData.height + spriteData.paddingTop + spriteData.paddingBottom;

    /// <summary>Left padding in pixels, 0 for a whole texture.</summary>
    public int PaddingLeft => spriteData?.paddingLeft ?? 0;

    /// <summary>Right padding in pixels, 0 for a whole texture.</summary>
    public int PaddingRight => spriteData?.paddingRight ?? 0;

    /// <summary>Top padding in pixels, 0 for a whole texture.</summary>
    public int PaddingTop => spriteData?.paddingTop ?? 0;

    /// <summary>Bottom padding in pixels, 0 for a whole texture.</summary>
    public int PaddingBottom => spriteData?.paddingBottom ?? 0;

    /// <summary>Horizontal shift of the trimmed picture from the untrimmed centre, pixels.</summary>
    public float OffsetX => spriteData == null ? 0f : (spriteData.paddingLeft - spriteData.paddingRight) * 0.5f;

    /// <summary>Vertical shift of the trimmed picture from the untrimmed centre, pixels (y up).</summary>
    public float OffsetY => spriteData == null ? 0f : (spriteData.paddingBottom - spriteData.paddingTop) * 0.5f;

    /// <summary>
    /// Name of the object holding the atlas's sprite list: <see cref="resName"/> up to its first
    /// "." + ".prefab". Throws <see cref="InvalidOperationException"/> when the name has no ".".
    /// </summary>
    public string PrefabName
    {
        get
        {
            if (prefabName == null)
            {
                var dot = resName.IndexOf('.');
                if (dot < 0)
                {
                    throw new InvalidOperationException("Texture name has no extension: " + resName);
                }
                prefabName = resName[..dot] + ".prefab";
            }
            return prefabName;
        }
    }

    /// <summary>The records of <paramref name="names"/> in order through <see cref="Lookup"/>; unknown names give null entries.</summary>
    public static ImageRes?[] Get(string[] names) => Get(names, Lookup);

    /// <summary>As <see cref="Get(string[])"/> with an explicit lookup.</summary>
    public static ImageRes?[] Get(string[] names, Func<string, ImageRes?> lookup)
    {
        var list = new ImageRes?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            list[i] = names[i] == null ? null : lookup(names[i]);
        }
        return list;
    }

    /// <summary>
    /// The quad's corners bottom left, bottom right, top left, top right for the flip. The same
    /// array comes back on every call; callers must not change it.
    /// </summary>
    public Vector2[] GetUV(bool flipX, bool flipY)
    {
        if (flipX)
        {
            return flipY ? uvFlipXY ??= Corners(true, true) : uvFlipX ??= Corners(true, false);
        }
        return flipY ? uvFlipY ??= Corners(false, true) : uvNormal ??= Corners(false, false);
    }

    private Vector2[] Corners(bool flipX, bool flipY)
    {
        float l = u, r = u + uWidth, b = v, t = v + vHeight;
        if (flipX)
        {
            (l, r) = (r, l);
        }
        if (flipY)
        {
            (b, t) = (t, b);
        }
        return [new Vector2(l, b), new Vector2(r, b), new Vector2(l, t), new Vector2(r, t)];
    }

    private static int IdOf(string name)
    {
        lock (idGate)
        {
            if (!textureIds.TryGetValue(name, out var id))
            {
                id = nextTextureId++;
                textureIds.Add(name, id);
            }
            return id;
        }
    }
}
