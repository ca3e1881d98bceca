/*
 * Connects the rendering code to the host's shared services at start-up. Install first assigns two
 * delegates to the current service objects, then, on its first call only, registers the component
 * types and hands Bind to the Lua bindings under "Render". Bind adds the script-facing classes to
 * whichever binder it is given.
 */
using Engine.Assets;
using Host.Content.Res;
using Host.Render.Animation;
using Host.Render.Batching;
using Host.Render.Components;
using Host.Render.Effects;
using Host.Render.Lines;
using Host.Render.Sprites;
using Host.Script;

namespace Host.Render;

/// <summary>Start-up wiring of the sprites and batching: component types for scene templates, hooks and the script-facing classes.</summary>
public static class RenderSetup
{
    /// <summary>
    /// Guards the type and binding registration only; nothing here resets it.
    /// </summary>
    private static bool installed;

    /// <summary>Idempotent; call before the Lua state starts. The hooks are set on every call.</summary>
    public static void Install()
    {
        // Set ahead of the guard, so a repeat call also fills a services object that has since
        // replaced Current. The lambda reads SpriteManager.Instance when invoked, not now.
        ContentServices.Current.PurgeSpriteGroups = static () => SpriteManager.Instance.PurgeDestroyedGroups();
        // Gives null for an object without a MySprite.
        ScriptLibraryServices.Current.SpriteBounds = static go => go.GetComponent<MySprite>() is { } sprite ? sprite.GetBounds() : null;
        if (installed)
        {
            return;
        }
        installed = true;
        foreach (var t in new[]
        {
            typeof(ColorSetter), typeof(LoopCityModel), typeof(SkeletonToSolider), typeof(Lightbeam), typeof(Engine.Animation.SkeletonAnimation),
            typeof(MySprite), typeof(SequentialSprite), typeof(SequentialSpriteGroup), typeof(FakeSprite3d), typeof(LightbeamSettings),
            typeof(MeshFramePlayer), typeof(MeshFramePlayerManager), typeof(MatrixLoader), typeof(MeshAnimationFrames), typeof(MeshAnimationFrameResource),
            typeof(TerrainScreen_Fog), typeof(TerrainScreen_Scanner), typeof(TDScreenEffect_TowerRange), typeof(SetDepthCamera),
            typeof(PreBlurOnce), typeof(Transition), typeof(DistortionMobileCamera), typeof(CameraRenderSensor),
        })
        {
            TypeRegistry.Register(t);
        }
        LuaBindings.Register("Render", Bind);
    }

    /// <summary>The script-facing classes of the subsystem.</summary>
    internal static void Bind(LuaBinder b)
    {
        b.AddStaticClass(typeof(RectsGroup));
        b.AddStaticClass(typeof(RectsMesh));
        // PathLine is no component, so it is absent from Install's type list; its static Create
        // methods build lines.
        b.AddStaticClass(typeof(PathLine));
        b.AddStaticClass(typeof(Bezier));
        b.AddStaticClass(typeof(SpriteManager));
        b.AddStaticClass(typeof(MeshFramePlayerManager));
    }
}
