using Engine.Assets;
using Host.Overlays;
using Host.Script;

namespace Host.Terrain;

/// <summary>Start-up wiring of the tile map: the component types scene templates name, and the scripts' classes.</summary>
public static class TerrainSetup
{
    // Makes the settings of TerrainUtils read and write as fields of its script table.
    private const string SettingsGlue = """
        local settings = TerrainSettings
        TerrainSettings = nil
        setmetatable(TerrainUtils, {
            __index = function(_, key) return settings[key] end,
            __newindex = function(_, key, value) settings[key] = value end,
        })
        """;

    private static bool installed;

    /// <summary>Idempotent; call before the Lua state starts.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }
        installed = true;
        foreach (var t in new[] { typeof(MyTerrain), typeof(TerrainManager), typeof(TerrainGroundMesh), typeof(TerrainGridMesh), typeof(TerrainAutoGrid), typeof(TerrainDeco), typeof(UpdateManager) })
        {
            TypeRegistry.Register(t);
        }
        foreach (var t in new[] { typeof(Procedural.Terrian), typeof(Procedural.TerrianMesh), typeof(Procedural.TerrainWater), typeof(Procedural.GridMesh), typeof(Procedural.TerrainBoundary), typeof(Procedural.KdTerrianMesh) })
        {
            TypeRegistry.Register(t);
        }
        LuaBindings.Register("Terrain", b =>
        {
            b.AddStaticClass(typeof(Procedural.QTree));
            b.AddStaticClass(typeof(Procedural.Road));
            b.AddStaticClass(typeof(Procedural.RoadTriangle));
            b.AddStaticClass(typeof(TerrainUtils));
            b.AddInstance("TerrainSettings", new TerrainSettings());
            b.State.DoChunk(System.Text.Encoding.UTF8.GetBytes(SettingsGlue), "terrain settings", KeraLua.LuaType.Table, out var error);
            if (error != null)
            {
                Core.Logging.Logger.LogError("Terrain: settings binding failed: " + error.Message);
            }
        });
    }
}
