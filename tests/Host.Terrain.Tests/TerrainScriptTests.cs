/*
 * Runs small Lua scripts against the terrain classes to see which settings they can change and how
 * a Lua table reaches the manager, and checks the removal of grid children. In the script tests
 * TerrainSetup.Install() comes first, then a ScriptScope supplies the source under a name, and a
 * table or component loads it by that name.
 */
using Host.Script;

namespace Host.Terrain.Tests;

public class TerrainScriptTests : TerrainFixture
{
    /// <summary>
    /// pcall catches the error of the refused write, so the function can go on and report false.
    /// GridXZToIndex(2, 1) uses the width set just before: 1 * 30 + 2 = 32.
    /// </summary>
    private const string Probe = """
        return {
          Settings = function(self)
            TerrainUtils.MapColSize = 30
            local ok = pcall(function() TerrainUtils.HighLowOffset = 1 end)
            return tostring(TerrainUtils.MapColSize) .. "," .. tostring(ok) .. "," .. tostring(TerrainUtils.GridXZToIndex(2, 1))
          end,
          Fade = function(self) self.behaviour:AddFadeOutDecos({ 205 }) end,
        }
        """;

    [Fact]
    public void ScriptsReadAndSetTheSettingsButNotTheFixedOnes()
    {
        TerrainSetup.Install();
        using var scripts = new ScriptScope(("terrain/probe", Probe));
        using var table = new MyLuaTable("terrain/probe");
        Assert.Equal("30,false,32", table.CallMethod("Settings"));
        Assert.Equal(30, TerrainUtils.MapColSize);
        Assert.Equal(0.62f, TerrainUtils.HighLowOffset);
    }

    [Fact]
    public void ScriptsFadeDecorationsWithATableOfCellIndices()
    {
        TerrainSetup.Install();
        using var scripts = new ScriptScope(("terrain/probe", Probe));
        MainGrid(40, 40, (_, _) => TerrainMapData.GroundWord);
        TerrainMapData.SetDecorateType(5, 5, DecorateType.eDeco);
        TerrainMapData.SetDecorateID(5, 5, 3);
        var go = new Engine.GameObject("manager");
        // The object stays inactive until lua is set, so that activation finds the script name.
        go.SetActive(false);
        var manager = go.AddComponent<TerrainManager>();
        manager.lua = "terrain/probe";
        go.SetActive(true);
        Assert.NotNull(manager.LuaTable);
        manager.LuaTable!.CallMethod("Fade");
        // Index 205 is cell (5, 5) on a map of 40 columns: 5 * 40 + 5.
        Assert.Equal(new[] { 205 }, manager.FadedOut);
    }
}

public class RemoveGridChildrenTests : TerrainFixture
{
    [Fact]
    public void ListedChildrenAreDestroyedAndAllAreDetached()
    {
        var grid = new Engine.GameObject("grid").AddComponent<Engine.UI.UIGrid>();
        var shown = new Engine.GameObject("a");
        var hidden = new Engine.GameObject("b");
        hidden.SetActive(false);
        grid.AddChild(shown.Transform);
        grid.AddChild(hidden.Transform);
        TerrainUtils.RemoveGridChildren(grid);
        // Both children are detached at once, but destruction is checked only after a tick.
        Assert.Equal(0, grid.Transform.ChildCount);
        Engine.EngineLoop.Tick(0.016f);
        Assert.False(Engine.EngineObject.IsAlive(shown));
        Assert.True(Engine.EngineObject.IsAlive(hidden)); // not listed by a grid that hides inactive children
    }
}
