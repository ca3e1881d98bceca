using Engine;
using Engine.Navigation;
using Host.Core.Logging;
using Host.Terrain;

namespace Host.Battle;

public sealed partial class TDTerrainManager
{
    /// <summary>The navigation surface of normal monsters (set in the scene).</summary>
    public NavMeshSurface? _normalSurface;

    /// <summary>The navigation surface of boss monsters (set in the scene).</summary>
    public NavMeshSurface? _bossSurface;

    /// <summary>Agent type per monster type: normal, then boss.</summary>
    private readonly int[] agentTypes = new int[2];

    // A map without road navigation must not walk on the previous map's.
    partial void OnMapCleared()
    {
        if (_normalSurface != null)
        {
            _normalSurface.navMeshData = null;
        }
        if (_bossSurface != null)
        {
            _bossSurface.navMeshData = null;
        }
    }

    partial void OnRoadPlaced(string name)
    {
        if (TerrainHooks.Asset(name + "_n.asset", typeof(NavMeshData)) is NavMeshData normal && _normalSurface != null)
        {
            _normalSurface.navMeshData = normal;
        }
        if (TerrainHooks.Asset(name + "_b.asset", typeof(NavMeshData)) is NavMeshData boss && _bossSurface != null)
        {
            _bossSurface.navMeshData = boss;
        }
    }

    partial void OnMapLoaded()
    {
        var end = Vector3.zero;
        if (exitArea != null)
        {
            end = exitArea.Transform.Position;
        }
        else
        {
            Logger.LogError("Battle: the map has no exit; monsters have nowhere to go.");
        }
        agentTypes[0] = _normalSurface != null ? _normalSurface.agentTypeID : 0;
        agentTypes[1] = _bossSurface != null ? _bossSurface.agentTypeID : 0;
        TDMonsterSpawner.Init(startAreas, end.x, end.y, end.z, agentTypes);
    }
}
