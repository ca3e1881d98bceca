using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the UI: the frame's <see cref="UIDrawList"/> becomes one alpha-blended mesh per run of
/// commands that share a texture (glyph pages included), drawn in screen pixels with
/// "Unlit/Transparent". UI cameras and screen cameras share one depth order: a UI camera whose
/// depth is below a screen camera's draws just before that camera (a backdrop the world draws
/// over), the rest draw in the UI pass after the cameras and overlays. Meshes, materials and
/// buffers are reused from frame to frame. Main thread only.
/// </summary>
public static class UIRenderer
{
    public const string ShaderName = "Unlit/Transparent";

    private static readonly UIDrawList list = new();
    private static readonly List<Mesh> meshes = [];
    private static readonly Dictionary<Texture, Material> materials = [];
    private static readonly List<Texture2D> pages = [];
    private static readonly List<(int Page, PixelRect Rect)> dirtyRegions = [];
    private static GlyphEntry?[] entries = [];
    private static readonly List<Vector3> positions = [];
    private static readonly List<Vector2> uvs = [];
    private static readonly List<Color> colours = [];
    private static readonly List<int> indices = [];
    private static GlyphCache? glyphs;

    // Parts of one frame's UI drawn so far: the frame, the depth below which UI cameras are drawn,
    // and the batch meshes used (a mesh uploads at most once a frame, so no part reuses another's).
    private static long partsFrame = -1;
    private static float drawnBelow = float.NegativeInfinity;
    private static int batchesThisFrame;

    /// <summary>The glyph cache in use (null before <see cref="Install"/>).</summary>
    public static GlyphCache? Glyphs => glyphs;

    /// <summary>Batches drawn in the last frame.</summary>
    public static int LastBatchCount { get; private set; }

    /// <summary>Name of the UI's render pass.</summary>
    public const string PassName = "UI";

    /// <summary>
    /// Adds UI drawing to the frame as the UI pass, after the cameras and overlays (again after an
    /// engine reset), uses <paramref name="rasterizer"/> for
    /// text (the built-in "Arial.ttf" for labels without a font, then <paramref name="fallbackFonts"/> for
    /// symbols it lacks) and reports texture sizes to the toolkit.
    /// </summary>
    public static void Install(IGlyphRasterizer rasterizer, params byte[][] fallbackFonts)
    {
        glyphs = new GlyphCache(rasterizer, FontBytes, fallbackFonts);
        UILabel.Metrics = glyphs;
        TextureSize.Of = static t => t is Texture tex ? (tex.Width, tex.Height) : (0, 0);
        RenderPasses.Add(PassName, RenderPasses.UI, Render);
        Camera.BeforeScreenCamera = RenderUnder;
    }

    /// <summary>Forgets cached meshes, materials and glyph pages (tests, a new device).</summary>
    public static void Reset()
    {
        meshes.Clear();
        materials.Clear();
        pages.Clear();
        glyphs = null;
        UILabel.Metrics = new MonospaceMetrics();
        Camera.BeforeScreenCamera = null;
        partsFrame = -1;
    }

    /// <summary>Draws this frame's UI into the screen: every UI camera not drawn under a screen camera already.</summary>
    public static void Render()
    {
        StartFrameParts();
        DrawCameras(drawnBelow, float.PositiveInfinity);
        // The next call is a new frame, also where no world-cameras pass counts frames.
        partsFrame = -1;
    }

    /// <summary>Before a screen camera of <paramref name="cameraDepth"/> draws: the UI cameras below it that are not drawn yet.</summary>
    internal static void RenderUnder(float cameraDepth)
    {
        StartFrameParts();
        if (cameraDepth > drawnBelow)
        {
            var from = drawnBelow;
            drawnBelow = cameraDepth;
            DrawCameras(from, cameraDepth);
        }
    }

    private static void StartFrameParts()
    {
        if (partsFrame != Graphics.FrameIndex)
        {
            partsFrame = Graphics.FrameIndex;
            drawnBelow = float.NegativeInfinity;
            batchesThisFrame = 0;
        }
    }

    private static void DrawCameras(float fromDepth, float belowDepth)
    {
        UISystem.BuildDrawList(list, fromDepth, belowDepth);
        LastBatchCount = batchesThisFrame;
        if (list.Count == 0)
        {
            return;
        }
        var items = list.AsSpan();
        // Rasterise new glyphs before the pages are uploaded, so they show this frame; the entries
        // are kept for the batching below, which would otherwise look every glyph up again.
        if (entries.Length < items.Length)
        {
            entries = new GlyphEntry?[Math.Max(items.Length, entries.Length * 2)];
        }
        for (var i = 0; i < items.Length; i++)
        {
            entries[i] = items[i].Kind == UIDrawKind.Glyph ? glyphs?.Get(items[i].Font, items[i].CodePoint, items[i].PixelSize) : null;
        }
        UploadGlyphPages();
        Graphics.SetRenderTarget(null);
        // The UI lies over the whole scene: the cameras' depth must not hide it.
        Graphics.Clear(false, true, Color.clear);
        Graphics.PushMatrices();
        Graphics.SetViewProjection(Matrix4x4.identity, Camera.OrthographicLeftHanded(0f, Screen.Width, 0f, Screen.Height, -1f, 1f));
        Texture? batchTexture = null;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            if (!Resolve(in cmd, entries[i], out var tex, out var rect, out var uv))
            {
                continue;
            }
            if (!ReferenceEquals(tex, batchTexture) && positions.Count > 0)
            {
                Flush(batchTexture!);
            }
            batchTexture = tex;
            AddQuad(rect, uv, cmd.Color);
        }
        if (positions.Count > 0)
        {
            Flush(batchTexture!);
        }
        Graphics.PopMatrices();
        LastBatchCount = batchesThisFrame;
    }

    private static bool Resolve(in UIDrawCommand cmd, GlyphEntry? glyph, out Texture tex, out Rect rect, out Rect uv)
    {
        if (cmd.Kind == UIDrawKind.Quad)
        {
            tex = cmd.Texture as Texture ?? Texture2D.WhiteTexture;
            rect = cmd.Screen;
            uv = cmd.Uv;
            return true;
        }
        tex = null!;
        rect = default;
        uv = default;
        if (glyph is not { } e || e.Width == 0 || e.Height == 0 || e.Page >= pages.Count)
        {
            return false;
        }
        tex = pages[e.Page];
        var top = cmd.Screen.yMax - e.OffsetY;
        rect = new Rect(cmd.Screen.xMin + e.OffsetX, top - e.Height, e.Width, e.Height);
        const float p = GlyphCache.PageSize;
        uv = Rect.MinMaxRect(e.X / p, 1f - (e.Y + e.Height) / p, (e.X + e.Width) / p, 1f - e.Y / p);
        return true;
    }

    private static void AddQuad(Rect r, Rect uv, Color c)
    {
        var b = positions.Count;
        positions.Add(new Vector3(r.xMin, r.yMin, 0f));
        positions.Add(new Vector3(r.xMax, r.yMin, 0f));
        positions.Add(new Vector3(r.xMin, r.yMax, 0f));
        positions.Add(new Vector3(r.xMax, r.yMax, 0f));
        uvs.Add(new Vector2(uv.xMin, uv.yMin));
        uvs.Add(new Vector2(uv.xMax, uv.yMin));
        uvs.Add(new Vector2(uv.xMin, uv.yMax));
        uvs.Add(new Vector2(uv.xMax, uv.yMax));
        colours.Add(c);
        colours.Add(c);
        colours.Add(c);
        colours.Add(c);
        // Clockwise seen from the viewer (engine front faces).
        indices.Add(b);
        indices.Add(b + 2);
        indices.Add(b + 1);
        indices.Add(b + 1);
        indices.Add(b + 2);
        indices.Add(b + 3);
    }

    private static void Flush(Texture tex)
    {
        if (meshes.Count <= batchesThisFrame)
        {
            var m = new Mesh { Name = "UI batch" };
            m.MarkDynamic();
            meshes.Add(m);
        }
        var mesh = meshes[batchesThisFrame++];
        mesh.Clear(true);
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colours);
        mesh.SetTriangles(indices, 0);
        if (!materials.TryGetValue(tex, out var mat) || !EngineObject.IsAlive(mat))
        {
            mat = new Material(Shader.Find(ShaderName)) { Name = "UI " + tex.Name, MainTexture = tex };
            materials[tex] = mat;
        }
        Graphics.DrawMeshNow(mesh, Matrix4x4.identity, mat, 0);
        positions.Clear();
        uvs.Clear();
        colours.Clear();
        indices.Clear();
    }

    private static void UploadGlyphPages()
    {
        if (glyphs == null)
        {
            return;
        }
        dirtyRegions.Clear();
        glyphs.TakeDirtyRegions(dirtyRegions);
        foreach (var (index, r) in dirtyRegions)
        {
            while (pages.Count <= index)
            {
                pages.Add(new Texture2D(GlyphCache.PageSize, GlyphCache.PageSize) { Name = "Glyphs " + pages.Count });
            }
            var src = glyphs.Page(index);
            var dst = pages[index].GetPixelData();
            const int n = GlyphCache.PageSize;
            // Only the changed rectangle is copied and uploaded: a new glyph would otherwise cost a
            // 4 MiB copy and upload. Cache rows run top down; texture rows start at the bottom.
            for (var y = r.Y; y < r.Y + r.Height; y++)
            {
                src.AsSpan(y * n + r.X, r.Width).CopyTo(dst.Slice((n - 1 - y) * n + r.X, r.Width));
            }
            pages[index].ApplyRegion(new PixelRect(r.X, n - r.Y - r.Height, r.Width, r.Height));
        }
    }

    private static byte[]? FontBytes(EngineObject? font)
    {
        if (font is Font f && f.Data.Length > 0)
        {
            return f.Data;
        }
        var builtin = Resources.GetBuiltinResource<Font>(Resources.BuiltinFontName);
        return builtin is { Data.Length: > 0 } ? builtin.Data : null;
    }
}
