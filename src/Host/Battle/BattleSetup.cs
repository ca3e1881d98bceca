using Engine.Assets;
using Host.Script;

namespace Host.Battle;

/// <summary>Start-up wiring of the battle map: the component and data types its content names, and the scripts' classes.</summary>
public static class BattleSetup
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
        foreach (var t in new[]
        {
            typeof(TDTerrain), typeof(TDTerrainManager), typeof(TDGroundMesh), typeof(TDGridMesh), typeof(TDDeco), typeof(TDMapArea),
            typeof(TDPathLine), typeof(TDResManager), typeof(TDMonsterMoveAgent), typeof(TDCacheManager), typeof(TDMapDataHolder), typeof(TDDecorateFullMap), typeof(TDDecorateMap), typeof(TDSpawnDatas),
        })
        {
            TypeRegistry.Register(t);
        }
        LuaBindings.Register("Battle", static b =>
        {
            b.AddStaticClass(typeof(TDTerrainUtils));
            b.AddStaticClass(typeof(TDSpawnDatas));
            b.AddStaticClass(typeof(TDResManager));
            b.AddStaticClass(typeof(TDMonsterSpawner));
            b.AddStaticClass(typeof(TDCacheManager));
        });
    }

    /// <summary>Forgets the process-wide battle state (the cached map asset, the current grid, the spawner, the map size).</summary>
    public static void Reset()
    {
        TDDecorateFullMap.ResetInstance();
        TDMapData.ReleaseData();
        TDMonsterSpawner.ResetState();
        TDTerrainUtils.MapWidth = 0;
        TDTerrainUtils.MapHeight = 0;
    }
}
