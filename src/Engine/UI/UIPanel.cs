namespace Engine.UI;

/// <summary>Groups widgets for drawing: panels draw in <see cref="depth"/> order, widgets by their own depth inside.</summary>
public class UIPanel : Behaviour
{
    public int depth;
    public float alpha = 1f;

    public static UIPanel? Of(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var panel = p.GameObject.GetComponent<UIPanel>();
            if (panel != null)
            {
                return panel;
            }
        }
        return null;
    }
}
