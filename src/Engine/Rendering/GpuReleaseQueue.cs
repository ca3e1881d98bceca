using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// Device objects waiting to be freed. Destroy calls and finalizers only enqueue (a finalizer thread
/// has no GL context); the render step drains the queue on the main thread before drawing.
/// </summary>
internal static class GpuReleaseQueue
{
    private static readonly ConcurrentQueue<(GpuResourceKind Kind, int Handle, IGraphicsDevice Device)> pending = new();

    /// <summary>Any thread.</summary>
    public static void Enqueue(GpuResourceKind kind, int handle, IGraphicsDevice device)
    {
        if (handle != 0)
        {
            pending.Enqueue((kind, handle, device));
        }
    }

    public static int Count => pending.Count;

    /// <summary>Main thread. Handles of a device that is no longer current are dropped with it.</summary>
    public static void Drain(IGraphicsDevice current)
    {
        while (pending.TryDequeue(out var item))
        {
            if (!ReferenceEquals(item.Device, current))
            {
                continue;
            }
            switch (item.Kind)
            {
                case GpuResourceKind.Mesh:
                    current.ReleaseMesh(item.Handle);
                    break;
                case GpuResourceKind.Texture:
                    current.ReleaseTexture(item.Handle);
                    break;
                case GpuResourceKind.RenderTarget:
                    current.ReleaseRenderTarget(item.Handle);
                    break;
                case GpuResourceKind.Shader:
                    current.ReleaseShader(item.Handle);
                    break;
            }
        }
    }
}
