using Engine.Assets;

namespace Host.Battle;

/// <summary>The wave table that scripts load by name and read themselves. A stored data asset.</summary>
public sealed class TDSpawnDatas : DataAsset
{
    public TDLevelSpawnData[] _levelDatas = [];

    public int Count => _levelDatas.Length;

    /// <summary>Level entry i; an index outside the table is the caller's error (a Lua error for scripts).</summary>
    public TDLevelSpawnData GetData(int i) => TDSpawnData.At(_levelDatas, i);
}

/// <summary>The spawn entries of one level.</summary>
public sealed class TDLevelSpawnData
{
    public int _level;
    public TDSpawnData[] _datas = [];

    public int Level => _level;

    public int Count => _datas.Length;

    /// <summary>Spawn entry i; an index outside the list is the caller's error (a Lua error for scripts).</summary>
    public TDSpawnData GetData(int i) => TDSpawnData.At(_datas, i);
}

/// <summary>One spawn entry: wave, time (hundredths of a second) and the scripts' numbers.</summary>
public sealed class TDSpawnData
{
    public const int _ACCURACY = 100;
    public const float _FACTOR = 1f / _ACCURACY;

    public int _wave;
    public int _time;
    public int[] _data = [];

    public int Wave => _wave;

    public float Time => _time / (float)_ACCURACY;

    public int[] Data => _data;

    // A clear out-of-range error that the binding hands to the script instead of a bare index fault.
    internal static T At<T>(T[] items, int i) =>
        (uint)i < (uint)items.Length ? items[i] : throw new ArgumentOutOfRangeException(nameof(i), i, "no entry " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + items.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
