using Engine;
using Engine.Rendering;

namespace Host.Render.Effects;

/// <summary>Shared steps of the capture effects: the cameras below one, switching them off, drawing them into a target without the "Water" layer.</summary>
internal static class CameraStack
{
    private static readonly List<Camera> sorted = [];
    private static int waterMask;

    /// <summary>The bit of the layer named "Water" (layer number taken modulo 32).</summary>
    public static int WaterMask
    {
        get
        {
            if (waterMask <= 0)
            {
                var layer = LayerMask.NameToLayer("Water");
                waterMask = 1 << (((layer % 32) + 32) % 32);
            }
            return waterMask;
        }
    }

    /// <summary>The enabled cameras drawn before <paramref name="camera"/> (by ascending depth); every enabled camera when it is itself off.</summary>
    public static void Below(Camera camera, List<Camera> into)
    {
        into.Clear();
        sorted.Clear();
        sorted.AddRange(Camera.AllCameras);
        sorted.Sort(Camera.CompareDepth);
        var selfEnabled = camera.IsActiveAndEnabled;
        foreach (var c in sorted)
        {
            if (ReferenceEquals(c, camera))
            {
                if (selfEnabled)
                {
                    break;
                }
                continue;
            }
            into.Add(c);
        }
    }

    /// <summary>Switches off the cameras below <paramref name="camera"/> into <paramref name="list"/> when it is empty; true when it did.</summary>
    public static bool DisableBelow(Camera camera, List<Camera> list)
    {
        if (list.Count > 0)
        {
            return false;
        }
        Below(camera, list);
        foreach (var c in list)
        {
            c.Enabled = false;
        }
        return true;
    }

    /// <summary>Draws each remembered camera that still exists and has no target of its own into <paramref name="target"/>, leaving out the water layer.</summary>
    public static void RenderInto(List<Camera> cameras, RenderTexture target)
    {
        var water = WaterMask;
        foreach (var c in cameras)
        {
            if (!EngineObject.IsAlive(c) || c.TargetTexture != null)
            {
                continue;
            }
            var mask = c.CullingMask;
            if ((mask & water) == water)
            {
                c.CullingMask = mask & ~water;
            }
            c.TargetTexture = target;
            c.Render();
            c.TargetTexture = null;
            c.CullingMask = mask;
        }
    }

    /// <summary>Switches the remembered cameras that still exist back on and empties the list.</summary>
    public static void Restore(List<Camera> cameras)
    {
        foreach (var c in cameras)
        {
            if (EngineObject.IsAlive(c))
            {
                c.Enabled = true;
            }
        }
        cameras.Clear();
    }
}
