/*
 * Checks the battle data types by reading JSON in its stored form and comparing what their
 * accessors return. Map data goes through the fixture's Assets dictionary, so TDDecorateFullMap
 * fetches it by name as it would in a battle; wave data is read directly and also handed to a Lua
 * script. The other tests cover how decoration names are classified and where spawn areas place
 * their random positions.
 */
using Engine.Serialization;
using Host.Script;

namespace Host.Battle.Tests;

public sealed class BattleMapAssetTests : BattleFixture
{
    // The stored form: a data asset of records, positions in thousandths of a cell, times in hundredths of a second.
    private const string MapJson = """
        {"_datas": [
          {"_name": "td_test", "_mapSizeX": 10, "_mapSizeZ": 8, "_cameraX": 5, "_cameraZ": 3.5,
           "_data": [{"_posX": 1500, "_posZ": 2000, "_decoName": "enter_1"}, {"_posX": 8000, "_posZ": 6000, "_decoName": "exit_a"}],
           "_theme": 2,
           "_paths": [{"_index": 1, "_points": [{"_posX": 1500, "_posZ": 2000}, {"_posX": 2000, "_posZ": 2000}]}]},
          {"_name": "td_test", "_mapSizeX": 3, "_mapSizeZ": 3, "_cameraX": 0, "_cameraZ": 0, "_data": [], "_theme": 1},
          {"_name": "td_plain", "_mapSizeX": 4, "_mapSizeZ": 4, "_cameraX": 0, "_cameraZ": 0, "_data": [], "_theme": 1}
        ]}
        """;

    /// <summary>
    /// Fills a new instance in place, so a field absent from the JSON keeps the value the
    /// constructor gave it.
    /// </summary>
    private static T Read<T>(string json) where T : new()
    {
        var t = new T();
        JsonUtility.FromJsonOverwrite(json, t!);
        return t;
    }

    /// <summary>
    /// Two records share the name "td_test"; the 10 by 8 one comes first and must be returned, not
    /// the 3 by 3 one. A stored _posX of 1500 reads as 1.5 cells. An index of -1 or Count answers
    /// null, a record without _paths keeps null there, and names match by exact case.
    /// </summary>
    [Fact]
    public void TheFirstMapOfANameWinsAndFieldsReadInCellsAndSeconds()
    {
        Assets[TDDecorateFullMap.AssetName] = Read<TDDecorateFullMap>(MapJson);
        var m = TDDecorateFullMap.GetData("td_test")!;
        Assert.Equal((10, 8, 5f, 3.5f, 2), (m.MapSizeX, m.MapSizeZ, m.CameraX, m.CameraZ, m.Theme));
        Assert.Equal(2, m.Count);
        Assert.Equal((1.5f, 2f, "enter_1"), (m[0]!.PosX, m[0]!.PosZ, m[0]!.Name));
        Assert.Null(m[-1]);
        Assert.Null(m[m.Count]);
        Assert.Equal(1.5f, m._paths![0]._points[0].PosX);
        Assert.Null(TDDecorateFullMap.GetData("td_plain")!._paths);
        Assert.Null(TDDecorateFullMap.GetData("TD_TEST"));
        Assert.Null(TDDecorateFullMap.GetData("nothing"));
    }

    /// <summary>
    /// A failed fetch must not be remembered: the first lookup finds nothing, then the asset is
    /// served and the same lookup succeeds.
    /// </summary>
    [Fact]
    public void AMissingMapAssetAnswersNullAndIsFetchedAgainLater()
    {
        Assert.Null(TDDecorateFullMap.GetData("td_test"));
        Assert.Null(TDDecorateFullMap.Instance);
        Assets[TDDecorateFullMap.AssetName] = Read<TDDecorateFullMap>(MapJson);
        Assert.NotNull(TDDecorateFullMap.GetData("td_test"));
    }

    /// <summary>
    /// The flags are independent, so "road_enter" is both an entry and a road, while the capital in
    /// "Enter_1" leaves it with none.
    /// </summary>
    [Theory]
    [InlineData("enter_1", true, false, false, false)]
    [InlineData("exit_a", false, true, false, false)]
    [InlineData("towerBase_2", false, false, true, false)]
    [InlineData("road_01", false, false, false, true)]
    [InlineData("Enter_1", false, false, false, false)]
    [InlineData("road_enter", true, false, false, true)]
    [InlineData("tree_3", false, false, false, false)]
    public void DecorationKindsClassifyByCaseSensitiveWords(string name, bool enter, bool exit, bool tower, bool road)
    {
        var info = new TDDecoInfo(new Engine.GameObject(name));
        Assert.Equal((name, enter, exit, tower, road), (info.name, info.IsEnter, info.IsExit, info.IsTowerPlace, info.IsRoad));
    }

    /// <summary>
    /// The area reaches _x and _z to either side of its object: 10 ± 2 gives 8 to 12 and 20 ± 1
    /// gives 19 to 21. Height is 0 even though the object stands at 3. The fixed seed makes the 200
    /// draws repeatable.
    /// </summary>
    [Fact]
    public void RandomPositionsLieInTheAreaOnTheGround()
    {
        var go = new Engine.GameObject("area");
        go.Transform.Position = new Engine.Vector3(10f, 3f, 20f);
        var area = go.AddComponent<TDMapArea>();
        area._x = 2f;
        area._z = 1f;
        Engine.RandomSource.InitState(3);
        for (int i = 0; i < 200; i++)
        {
            var p = area.RandomPos;
            Assert.InRange(p.x, 8f, 12f);
            Assert.InRange(p.z, 19f, 21f);
            Assert.Equal(0f, p.y);
        }
    }

    /// <summary>
    /// Indices count from 0 on the script side too. Each pcall turns a failed read into false, so
    /// the script can report both bad indices in its one result string.
    /// </summary>
    private const string WaveScript = """
        return {
          Read = function(self, t)
            local level = t:GetData(0)
            local entry = level:GetData(1)
            local ok, err = pcall(function() return t:GetData(5) end)
            local ok2 = pcall(function() return level:GetData(-1) end)
            return tostring(t.Count) .. "," .. tostring(level.Level) .. "," .. tostring(entry.Wave) .. "," .. tostring(entry.Time) .. "," .. tostring(entry.Data[0]) .. "," .. tostring(ok) .. "," .. tostring(ok2)
          end,
        }
        """;

    /// <summary>
    /// The script reads the second entry of level 3: wave 2, a stored time of 250 as 2.5 seconds,
    /// and first data value 7. The two false values at the end are the reads at 5 and -1, which
    /// must raise errors that Lua can catch.
    /// </summary>
    [Fact]
    public void WaveTablesReadInSecondsAndAnIndexOutOfRangeIsALuaError()
    {
        var waves = Read<TDSpawnDatas>("""
            {"_levelDatas": [{"_level": 3, "_datas": [{"_wave": 1, "_time": 0, "_data": [1]}, {"_wave": 2, "_time": 250, "_data": [7, 8]}]}]}
            """);
        Assert.Equal(2.5f, waves.GetData(0).GetData(1).Time);
        using var scripts = new Host.Terrain.Tests.ScriptScope(("battle/waves", WaveScript));
        using var table = new MyLuaTable("battle/waves");
        Assert.Equal("1,3,2,2.5,7,false,false", table.CallMethod("Read", waves));
    }
}
