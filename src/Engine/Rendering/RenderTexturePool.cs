namespace Engine.Rendering;

/// <summary>
/// Free temporary render textures by size and format. Returned ones are reused by the next matching
/// request; those unused for <see cref="IdleFrames"/> frames are destroyed by the frame step.
/// </summary>
internal static class RenderTexturePool
{
    public const int IdleFrames = 30;

    private static readonly List<(RenderTexture Texture, long ReturnedFrame)> free = [];
    private static readonly HashSet<RenderTexture> leased = [];

    public static int FreeCount => free.Count;

    public static int LeasedCount => leased.Count;

    public static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format, bool depthTexture = false)
    {
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i].Texture;
            if (t.Width == width && t.Height == height && t.Depth == depth && t.Format == format && t.HasDepthTexture == depthTexture && EngineObject.IsAlive(t))
            {
                free.RemoveAt(i);
                leased.Add(t);
                t.Create();
                return t;
            }
        }
        var created = new RenderTexture(width, height, depth, format) { IsTemporary = true, HasDepthTexture = depthTexture, Name = $"Temporary {width}x{height}" };
        created.Create();
        leased.Add(created);
        return created;
    }

    public static void Return(RenderTexture? texture)
    {
        if (texture == null || !texture.IsTemporary || !leased.Remove(texture))
        {
            return;
        }
        // Filter and wrap go back to defaults so the next user gets what it asked for.
        texture.FilterMode = FilterMode.Bilinear;
        texture.WrapMode = TextureWrapMode.Clamp;
        free.Add((texture, Graphics.FrameIndex));
    }

    /// <summary>Destroys free temporaries idle for too long. Main thread, once per frame.</summary>
    public static void Trim(long frame)
    {
        for (var i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].ReturnedFrame > IdleFrames)
            {
                EngineObject.DestroyImmediate(free[i].Texture);
                free.RemoveAt(i);
            }
        }
    }

    /// <summary>Destroys every free temporary (device change, tests).</summary>
    public static void Clear()
    {
        foreach (var (t, _) in free)
        {
            EngineObject.DestroyImmediate(t);
        }
        free.Clear();
        leased.Clear();
    }
}
