using Engine;
using Engine.UI;
using Host.Script;

namespace Host.Ui;

/// <summary>
/// Calls a Lua function when its widget is clicked: <see cref="luaFunction"/> of
/// <see cref="luaBehaviour"/>'s table (table first) when one is set, else the global function.
/// </summary>
public class ClickButton : Behaviour, IUIClickHandler
{
    public LuaBehaviourBase? luaBehaviour;
    public string? luaFunction;

    /// <summary>Wired to the widget's click; scripts may call it too.</summary>
    public void OnClick()
    {
        if (luaFunction == null)
        {
            return;
        }
        if (luaBehaviour != null)
        {
            luaBehaviour.CallMethod(luaFunction);
        }
        else
        {
            LuaManager.Instance.CallMyFuntion(luaFunction);
        }
    }
}
