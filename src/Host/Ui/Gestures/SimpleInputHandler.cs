using Engine;
using Host.Script;

namespace Host.Ui.Gestures;

/// <summary>
/// Script-bound gesture receiver: forwards the gestures it knows to its table's functions by name
/// ("Click", "Drag", "DragExit", "Press", "Click2", "Drag2", "DragExit2"), positions as floats.
/// Needs an <see cref="InputManager"/> on the same object.
/// </summary>
public sealed class SimpleInputHandler : LuaBehaviourBase, InputHandler
{
    protected override void Awake()
    {
        base.Awake();
        AttachInput(true);
    }

    /// <summary>Makes this the recogniser's handler (true) or leaves it without one (false).</summary>
    public void AttachInput(bool attach)
    {
        var manager = GameObject.GetComponent<InputManager>();
        if (manager != null)
        {
            manager.inputHandler = attach ? this : null;
        }
    }

    public void AddInputAction(InputAction action)
    {
        switch (action)
        {
            case IA_OnePointClick c:
                CallMethod("Click", c.pos.x, c.pos.y);
                break;
            case IA_OnePointDrag d:
                CallMethod("Drag", d.pos.x, d.pos.y);
                break;
            case IA_OnePointDragExit:
                CallMethod("DragExit");
                break;
            case IA_OnePointPress p:
                CallMethod("Press", p.pos.x, p.pos.y);
                break;
            case IA_TwoPointClick:
                CallMethod("Click2");
                break;
            case IA_TwoPointDrag d2:
                CallMethod("Drag2", d2.pos0.x, d2.pos0.y, d2.pos1.x, d2.pos1.y);
                break;
            case IA_TwoPointDragExit:
                CallMethod("DragExit2");
                break;
        }
    }
}
