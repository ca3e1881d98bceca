using Engine.Assets;
using Host.Overlays;
using Host.Script;

namespace Host.Terrain;

/// <summary>Start-up wiring of the tile map: the component types scene templates name, and the scripts' classes.</summary>
public static class TerrainSetup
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
        OverlayServices.Terrain = new TileMapTerrain();
        foreach (var t in new[] { typeof(MyTerrain), typeof(TerrainManager), typeof(TerrainGroundMesh), typeof(TerrainGridMesh), typeof(TerrainAutoGrid), typeof(TerrainDeco), typeof(UpdateManager), typeof(TerrainResManager) })
        {
            TypeRegistry.Register(t);
        }
        foreach (var t in new[] { typeof(Procedural.Terrian), typeof(Procedural.TerrianMesh), typeof(Procedural.TerrainWater), typeof(Procedural.GridMesh), typeof(Procedural.TerrainBoundary), typeof(Procedural.KdTerrianMesh) })
        {
            TypeRegistry.Register(t);
        }
        // Scripts read the settings as fields of the "TerrainUtils" table and set the settable ones.
        LuaBindings.Register("Terrain", static b =>
        {
            b.AddStaticClass(typeof(TerrainUtils));
            b.AddStaticClass(typeof(Procedural.QTree));
            b.AddStaticClass(typeof(Procedural.Road));
            b.AddStaticClass(typeof(Procedural.RoadTriangle));
        });
    }
}
