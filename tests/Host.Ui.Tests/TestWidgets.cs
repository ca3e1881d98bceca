using Engine;
using Engine.UI;

namespace Host.Ui.Tests;

/// <summary>Code-built UI for window tests: a child at a local position, a sized and coloured widget on one.</summary>
internal static class TestWidgets
{
    public static GameObject Child(GameObject parent, string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = pos;
        return go;
    }

    public static T Widget<T>(GameObject parent, string name, Vector3 pos, int w, int h, int depth, Color c) where T : UIWidget, new()
    {
        var x = Child(parent, name, pos).AddComponent<T>();
        x.width = w;
        x.height = h;
        x.depth = depth;
        x.color = c;
        return x;
    }
}
