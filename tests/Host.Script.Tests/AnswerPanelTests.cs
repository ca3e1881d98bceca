/*
 * Runs the sample answer panel's real prefab and Lua script and checks that calling Show twice
 * leaves only the second text laid out in the label. The constructor puts the script into the
 * bundles before it starts the Lua state; the test then instantiates the prefab, calls Show by
 * name and ticks the engine before reading the label.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>The sample answer panel (its prefab and script from samples/) showing one answer after another.</summary>
public class AnswerPanelTests : LuaTestBase
{
    private static string Samples()
    {
        // Climbs from the test binaries towards the root, so the depth of the build folder does
        // not matter. Parent is null at the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "samples", "bundles.json")))
            {
                return Path.Combine(dir.FullName, "samples");
            }
        }
        throw new DirectoryNotFoundException("samples/ not found above " + AppContext.BaseDirectory);
    }

    public AnswerPanelTests()
    {
        bundles.Add("lua_game", "Assets/HotRes/lua2/UI/AnswerPanel.lua", File.ReadAllText(Path.Combine(Samples(), "lua2", "UI", "AnswerPanel.lua")));
        StartAndInitiate("lua_game");
    }

    [Fact]
    public void A_second_answer_replaces_the_first_on_screen()
    {
        var prefab = Prefab.FromJson(File.ReadAllText(Path.Combine(Samples(), "global", "ui", "AnswerPanel.prefab")), "AnswerPanel.prefab");
        var panel = (GameObject)EngineObject.Instantiate(prefab.Root);
        EngineLoop.Tick(0.02f);
        var script = panel.GetComponent<LuaBehaviour>()!;
        var label = panel.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!;

        script.CallMethod("Show", "Welcome, first");
        EngineLoop.Tick(0.02f);
        // Printed drops spaces, so "Welcome, first" is compared as "Welcome,first".
        Assert.Equal("Welcome,first", Printed(label));

        script.CallMethod("Show", "Second answer");
        EngineLoop.Tick(0.02f);
        Assert.Equal("Secondanswer", Printed(label));
        Assert.Empty(log.Errors);
    }

    // The laid-out glyphs, spaces left out as the label draws them.
    private static string Printed(UILabel label) =>
        string.Concat(label.Layout.Glyphs.Where(g => g.CodePoint != ' ').Select(g => char.ConvertFromUtf32(g.CodePoint)));
}
