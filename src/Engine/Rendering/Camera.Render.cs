/*
 * Runs one camera's frame, from gathering hooks to the finished image in its target. RenderNow
 * refuses re-entry, picks a draw list by nesting depth and hands it to RenderInto, which culls,
 * clears, draws and then passes the image through the effects. Hook components and static events
 * are called between these stages, and a hook may render another camera. The hook and effect lists
 * belong to the camera and are refilled on each render, while the draw lists and nesting counter
 * are shared by all cameras.
 */
using Engine.Diagnostics;

namespace Engine.Rendering;

public sealed partial class Camera
{
    private static readonly int cameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int worldSpaceCameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int projectionParamsId = Shader.PropertyToID("_ProjectionParams");
    private static readonly int screenParamsId = Shader.PropertyToID("_ScreenParams");
    private static readonly int timeId = Shader.PropertyToID("_Time");
    /// <summary>
    /// Indexed by nesting, so a camera rendered from another's hook fills its own list and leaves
    /// the outer one's pending draws intact.
    /// </summary>
    private static readonly List<DrawList> drawLists = [];
    private static int nesting;

    private readonly List<ICameraRenderHooks> hooks = [];
    private readonly List<IImageEffect> effects = [];
    /// <summary>
    /// Rendering the same camera inside itself would clear its hook and effect lists while they are
    /// being walked, so this flag blocks it.
    /// </summary>
    [NonSerialized]
    private bool rendering;

    /// <summary>
    /// Renders this camera now, whether or not it is enabled (used to draw cameras into a capture
    /// texture). May be called from another camera's hooks.
    /// </summary>
    public void Render()
    {
        // A destroyed camera is skipped silently; the enabled state is deliberately not tested.
        if (IsAlive(this))
        {
            RenderNow();
        }
    }

    internal void RenderNow()
    {
        if (rendering)
        {
            LogSink.Write(LogLevel.Error, $"Camera \"{Name}\" asked to render itself while rendering; ignored.");
            return;
        }
        rendering = true;
        // Nesting rises one step at a time, so adding one list is enough: at nesting 1 with one
        // list stored, the new list lands at index 1.
        if (drawLists.Count <= nesting)
        {
            drawLists.Add(new DrawList());
        }
        var list = drawLists[nesting];
        nesting++;
        // The finally block must run even when a draw throws, or this camera would refuse every
        // later render.
        try
        {
            RenderInto(list);
        }
        finally
        {
            nesting--;
            rendering = false;
        }
    }

    private void RenderInto(DrawList list)
    {
        var device = Graphics.Device;
        var frame = Graphics.FrameIndex;
        CollectHooks();

        foreach (var h in hooks)
        {
            Guard(h, static (h, c) => h.OnPreCull(c));
        }
        RaisePreCull(this);

        // Read after the pre-cull callbacks, so they can still move the camera or change its
        // projection for this frame. A move made in pre-render comes too late for these values.
        var view = WorldToCameraMatrix;
        var projection = ProjectionMatrix;
        var position = Transform.Position;
        list.Build(this, Frustum.FromMatrix(projection * view), position, Transform.Forward);

        foreach (var h in hooks)
        {
            Guard(h, static (h, c) => h.OnPreRender(c));
        }
        RaisePreRender(this);

        device.BeginCamera(this);
        var pixel = PixelRect;
        // A side that rounds to 0 becomes 1, which keeps the pooled texture from being empty and
        // SetCameraGlobals from dividing by zero.
        var viewport = new PixelRect((int)MathF.Round(pixel.x), (int)MathF.Round(pixel.y), Math.Max(1, (int)MathF.Round(pixel.width)), Math.Max(1, (int)MathF.Round(pixel.height)));
        var finalTarget = IsAlive(TargetTexture) ? TargetTexture : null;
        var wantsDepth = (DepthTextureMode & DepthTextureMode.Depth) != 0;
        // Wanting depth forces the offscreen path even without effects, because the published
        // depth image is taken from the scene texture.
        var intermediate = effects.Count > 0 || wantsDepth;
        RenderTexture? scene = null;
        if (intermediate)
        {
            scene = RenderTexturePool.Get(viewport.Width, viewport.Height, 24, RenderTextureFormat.Default, wantsDepth);
            // The texture is only as large as the viewport, so drawing starts at 0, 0 and not at
            // the viewport's offset.
            device.SetRenderTarget(scene.TargetHandle, new PixelRect(0, 0, viewport.Width, viewport.Height));
        }
        else
        {
            device.SetRenderTarget(finalTarget?.TargetHandle ?? 0, viewport);
        }

        switch (ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                // An intermediate image starts undefined; give it the background so effects see no garbage.
                device.Clear(intermediate, true, BackgroundColor);
                break;
            // Drawn directly, the target keeps its earlier colour and depth; a pooled image has
            // nothing worth keeping.
            default:
                if (intermediate)
                {
                    device.Clear(true, true, BackgroundColor);
                }
                break;
        }

        // Set after the pre-render callbacks, since another camera rendered from one of them
        // writes the same globals.
        SetCameraGlobals(position, viewport);
        device.SetViewProjection(view, projection);
        Graphics.SetCurrentMatrices(view, projection);
        list.Execute(device, frame);

        if (wantsDepth && scene != null)
        {
            Shader.SetGlobalTexture(cameraDepthTextureId, scene.DepthTexture);
        }

        foreach (var h in hooks)
        {
            Guard(h, static (h, c) => h.OnPostRender(c));
        }
        RaisePostRender(this);

        if (scene != null)
        {
            RunEffects(scene, finalTarget, viewport);
        }
        device.EndCamera(this);
    }

    /// <summary>
    /// Takes over the scene texture and returns it to the pool at the end. With three effects the
    /// image goes scene, pooled A, pooled B, final target; with none, wanted only for depth, it is
    /// copied straight across.
    /// </summary>
    private void RunEffects(RenderTexture scene, RenderTexture? finalTarget, PixelRect viewport)
    {
        Graphics.PushScreenViewport(viewport);
        try
        {
            var source = scene;
            if (effects.Count == 0)
            {
                Graphics.Blit(source, finalTarget);
            }
            for (var i = 0; i < effects.Count; i++)
            {
                var last = i == effects.Count - 1;
                var destination = last ? finalTarget : RenderTexturePool.Get(viewport.Width, viewport.Height, 0, RenderTextureFormat.Default);
                try
                {
                    effects[i].OnRenderImage(source, destination);
                }
                catch (Exception ex)
                {
                    LogSink.Write(LogLevel.Error, $"Image effect {effects[i].GetType().Name} on camera \"{Name}\" failed: {ex}");
                    // The failed effect's input is passed on unchanged, so the rest of the chain
                    // still has an image to work on.
                    Graphics.Blit(source, destination);
                }
                // An intermediate goes back to the pool once it has been read. The scene is left
                // out because the finally block returns it, and it must not be returned twice.
                if (!ReferenceEquals(source, scene))
                {
                    RenderTexturePool.Return(source);
                }
                // Null occurs only for the last effect when drawing to the screen, and no later
                // effect needs a source then.
                if (destination != null)
                {
                    source = destination;
                }
            }
        }
        finally
        {
            Graphics.PopScreenViewport();
            RenderTexturePool.Return(scene);
        }
    }

    /// <summary>
    /// Component order on the object decides both the order of hook calls and the order of the
    /// effect chain. One component may land in both lists.
    /// </summary>
    private void CollectHooks()
    {
        hooks.Clear();
        effects.Clear();
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || (c is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }
            if (c is ICameraRenderHooks h)
            {
                hooks.Add(h);
            }
            if (c is IImageEffect e)
            {
                effects.Add(e);
            }
        }
    }

    /// <summary>
    /// For a 100 by 50 viewport the screen vector is (100, 50, 1.01, 1.02), and at time 10 the time
    /// vector is (0.5, 10, 20, 30).
    /// </summary>
    private void SetCameraGlobals(Vector3 position, PixelRect viewport)
    {
        Shader.SetGlobalVector(worldSpaceCameraPosId, new Vector4(position.x, position.y, position.z, 1f));
        Shader.SetGlobalVector(projectionParamsId, new Vector4(1f, nearClipPlane, farClipPlane, 1f / farClipPlane));
        Shader.SetGlobalVector(screenParamsId, new Vector4(viewport.Width, viewport.Height, 1f + 1f / viewport.Width, 1f + 1f / viewport.Height));
        var t = Time.time;
        Shader.SetGlobalVector(timeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }

    /// <summary>
    /// Logs a hook's exception so that the remaining hooks and the render itself go on. The camera
    /// is passed as an argument, which lets callers use static lambdas that capture nothing.
    /// </summary>
    private void Guard(ICameraRenderHooks hook, Action<ICameraRenderHooks, Camera> call)
    {
        try
        {
            call(hook, this);
        }
        catch (Exception ex)
        {
            LogSink.Write(LogLevel.Error, $"Camera hook {hook.GetType().Name} on \"{Name}\" failed: {ex}");
        }
    }
}
