using Engine.Assets;
using Host.Overlays.Fog;
using Host.Script;

namespace Host.Overlays;

/// <summary>Start-up wiring of the map overlays: the component types templates name, and the scripts' classes.</summary>
public static class OverlaysSetup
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
        TypeRegistry.Register<FOWSystem>();
        TypeRegistry.Register<FOWRender>();
        TypeRegistry.Register<Trails.TracksTrailController>();
        TypeRegistry.Register<MarchSimulator.PathDrawer>();
        TypeRegistry.Register<Units.Seeker>();
        TypeRegistry.Register<Units.SoldierPath>();
        LuaBindings.Register("Overlays", static b =>
        {
            b.AddStaticClass(typeof(FOWManager));
            b.AddStaticClass(typeof(FOWSystem));
            b.AddStaticClass(typeof(MapPathUtil));
            b.AddStaticClass(typeof(UpdateManager));
        });
    }
}
