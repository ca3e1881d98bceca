/*
 * Checks how a click reaches Lua, both through ClickButton and through an ordinary UIButton. The
 * constructor builds a fresh Lua state with a fake bundle, defines global functions and installs
 * the UI hooks; the tests then click and read back what was called. Lua functions append their
 * names to a global string, so the assertions cover order as well as occurrence.
 */
using System.Text;
using Engine;
using Engine.UI;
using Host.Script;

namespace Host.Ui.Tests;

public class ClickButtonTests : IDisposable
{
    private readonly UiFixture f = new();

    private sealed class Scripts : ILuaBundleSource
    {
        public IReadOnlyList<string>? LoadBundleByName(string bundleName) =>
            bundleName == "lua_ui" ? ["assets/hotres/lua2/Ui/Btn.lua"] : null;

        /// <summary>
        /// The table's Foo shares its name with the global Foo but logs a different word, which
        /// tells the two call routes apart.
        /// </summary>
        public byte[]? LoadTextBytes(string bundleName, string assetName) => Encoding.UTF8.GetBytes(
            "local t = {} function t.Foo(self) log = (log or '') .. 'table;' end return t");

        public void UnloadBundleByName(string bundleName)
        {
        }
    }

    public ClickButtonTests()
    {
        var m = LuaManager.Instance;
        m.DestroyLuaState();
        m.BundleSource = new Scripts();
        m.LoadLuaBundle("lua_ui");
        m.StartInit();
        EngineLoop.Tick(0.02f);
        m.Initiate();
        // The chunk merely returns a function. Foo and PreClickButton become globals when
        // CallMethod runs it below.
        using var fn = m.DoFunction(Encoding.UTF8.GetBytes(
            "return function() function Foo() log = (log or '') .. 'global;' end function PreClickButton() log = (log or '') .. 'pre;' end end"), "defs");
        m.GetMainState().CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out _);
        UiSetup.Install();
    }

    public void Dispose()
    {
        // PreClick is static and would otherwise carry over into the next test.
        UIButton.PreClick = null;
        LuaManager.Instance.DestroyLuaState();
        LuaManager.Instance.BundleSource = null;
        f.Dispose();
    }

    private static string Log()
    {
        using var fn = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() return log or '' end"), "read");
        return (string)LuaManager.Instance.GetMainState().CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out _)!;
    }

    [Fact]
    public void CallsTheGlobalOrTheTableFunction()
    {
        var go = new GameObject("b");
        var click = go.AddComponent<ClickButton>();
        click.OnClick(); // no function: nothing
        click.luaFunction = "Foo";
        click.OnClick();
        var ownerGo = new GameObject("owner");
        ownerGo.SetActive(false); // the key is set before the component wakes, as in a template
        var owner = ownerGo.AddComponent<LuaBehaviourBase>();
        owner.lua = "Ui/Btn";
        ownerGo.SetActive(true);
        click.luaBehaviour = owner;
        // With both a function name and a behaviour set, the table's function is called in place
        // of the global one.
        click.OnClick();
        Assert.Equal("global;table;", Log());
    }

    [Fact]
    public void ButtonsCallPreClickButtonBeforeTheirHandlers()
    {
        var go = new GameObject("b");
        var button = go.AddComponent<UIButton>();
        button.onClick.Add(new EventDelegate(() => LuaManager.Instance.CallMyFuntion("Foo")));
        UISystem.Click(go);
        Assert.Equal("pre;global;", Log());
    }
}
