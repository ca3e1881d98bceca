using Engine.Assets;
using Host.Render.Components;
using Host.Script;

namespace Host.Render;

/// <summary>Start-up wiring of the sprites and batching: component types for scene templates, hooks and the script-facing classes.</summary>
public static class RenderSetup
{
    private static bool installed;

    /// <summary>Idempotent; call before the Lua state starts.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }
        installed = true;
        foreach (var t in new[] { typeof(ColorSetter), typeof(LoopCityModel), typeof(SkeletonToSolider), typeof(Lightbeam), typeof(Engine.Animation.SkeletonAnimation) })
        {
            TypeRegistry.Register(t);
        }
        TypeRegistry.Register<LightbeamSettings>();
        LuaBindings.Register("Render", static _ => { });
    }
}
