using Engine;
using Engine.Assets;
using Host.Terrain;

namespace Host.Battle;

/// <summary>Every battle map, in asset order: the object "td_map_data.asset" holds. A stored data asset.</summary>
public sealed class TDDecorateFullMap : DataAsset
{
    /// <summary>Asset name of the battle maps in the content bundles.</summary>
    public const string AssetName = "td_map_data.asset";

    public TDDecorateMapData?[] _datas = [];

    private static TDDecorateFullMap? _instance;

    /// <summary>The loaded asset, fetched by name and cached; null while the bundles lack it (fetched again next time).</summary>
    public static TDDecorateFullMap? Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = TerrainHooks.Asset(AssetName, typeof(TDDecorateFullMap)) as TDDecorateFullMap;
            }
            return _instance;
        }
    }

    /// <summary>The first map of that name (ordinal), or null.</summary>
    public TDDecorateMapData? this[string name]
    {
        get
        {
            foreach (var d in _datas)
            {
                if (d != null && string.Equals(d._name, name, StringComparison.Ordinal))
                {
                    return d;
                }
            }
            return null;
        }
    }

    /// <summary>The map of that name; null when there is none or the asset is missing.</summary>
    public static TDDecorateMapData? GetData(string name) => Instance?[name];

    /// <summary>Forgets the cached asset (resets).</summary>
    internal static void ResetInstance() => _instance = null;
}

/// <summary>One battle map: size, camera start, theme, decorations and drawn paths.</summary>
public sealed class TDDecorateMapData
{
    public const int ACCURACY = 1000;

    public string _name = string.Empty;
    public int _mapSizeX;
    public int _mapSizeZ;
    public float _cameraX;
    public float _cameraZ;
    public TDDecorate?[] _data = [];
    public int _theme;
    public TDPath[]? _paths;

    public string Name => _name;

    public int MapSizeX => _mapSizeX;

    public int MapSizeZ => _mapSizeZ;

    public float CameraX => _cameraX;

    public float CameraZ => _cameraZ;

    public int Theme => _theme;

    public int Count => _data.Length;

    /// <summary>Decoration i, or null outside the list.</summary>
    public TDDecorate? this[int i] => i >= 0 && i < _data.Length ? _data[i] : null;
}

/// <summary>The per-map form of <see cref="TDDecorateMapData"/> as a data asset of its own (no name).</summary>
public sealed class TDDecorateMap : DataAsset
{
    public const int ACCURACY = 1000;

    public int _mapSizeX;
    public int _mapSizeZ;
    public TDDecorate?[] _data = [];
    public float _cameraX;
    public float _cameraZ;
    public int _theme;
    public TDPath[]? _paths;

    public int MapSizeX => _mapSizeX;

    public int MapSizeZ => _mapSizeZ;

    public float CameraX => _cameraX;

    public float CameraZ => _cameraZ;

    public int Theme => _theme;

    public int Count => _data.Length;

    public TDDecorate? this[int i] => i >= 0 && i < _data.Length ? _data[i] : null;
}

/// <summary>A component holding per-map records.</summary>
public sealed class TDMapDataHolder : Component
{
    public TDDecorateMap?[] _datas = [];
}

/// <summary>One placed decoration; the position in thousandths of a cell.</summary>
public sealed class TDDecorate
{
    public const float ACC_FACTOR = 1f / TDDecorateMap.ACCURACY;

    public int _posX;
    public int _posZ;
    public string _decoName = string.Empty;

    public float PosX => _posX / (float)TDDecorateMap.ACCURACY;

    public float PosZ => _posZ / (float)TDDecorateMap.ACCURACY;

    public string Name => _decoName;
}

/// <summary>One drawn monster path: its corner points in order, and its number.</summary>
public sealed class TDPath
{
    public TDPathPoint[] _points = [];
    public int _index;
}

/// <summary>A path corner, in thousandths of a cell.</summary>
public sealed class TDPathPoint
{
    public const float ACC_FACTOR = 1f / TDDecorateMap.ACCURACY;

    public int _posX;
    public int _posZ;

    public float PosX => _posX / (float)TDDecorateMap.ACCURACY;

    public float PosZ => _posZ / (float)TDDecorateMap.ACCURACY;
}
