/*
 * Defines the messages that carry a recognised gesture from InputManager to its receiver. Each
 * subclass hands its own fixed id to the base constructor and adds the data of that gesture, so a
 * receiver can branch on the id or on the runtime type, as SimpleInputHandler does. InputManager
 * passes them on through InputHandler.AddInputAction.
 */
using Engine;

namespace Host.Ui.Gestures;

/// <summary>Gesture ids (values 6 to 9 are not assigned).</summary>
public static class InputActionID
{
    public const int IA_NONE = 0;
    public const int IA_ONEPOINT_CLICK = 1;
    public const int IA_ONEPOINT_DOUBLECLICK = 2;
    public const int IA_ONEPOINT_DRAG = 3;
    public const int IA_ONEPOINT_DRAG_EXIT = 4;
    public const int IA_ONEPOINT_PRESS = 5;
    public const int IA_TWOPOINT_CLICK = 10;
    public const int IA_TWOPOINT_DOUBLECLICK = 11;
    public const int IA_TWOPOINT_DRAG = 12;
    public const int IA_TWOPOINT_DRAG_EXIT = 13;
    public const int IA_THREE_CLICK = 14;
}

/// <summary>One gesture; a new record is made for every gesture. Positions in screen pixels.</summary>
public class InputAction
{
    public int id;
    public bool used;

    public InputAction(int id) => this.id = id;
}

public sealed class IA_OnePointClick(Vector2 pos) : InputAction(InputActionID.IA_ONEPOINT_CLICK)
{
    public Vector2 pos = pos;
}

/// <summary>
/// In a double tap the first lift has already sent a plain click, so a receiver gets both.
/// </summary>
public sealed class IA_OnePointDoubleClick(Vector2 pos) : InputAction(InputActionID.IA_ONEPOINT_DOUBLECLICK)
{
    public Vector2 pos = pos;
}

/// <summary>
/// deltaPos is copied from the touch and is not the distance from the press point.
/// </summary>
public sealed class IA_OnePointDrag(Vector2 pos, Vector2 deltaPos, float deltaTime) : InputAction(InputActionID.IA_ONEPOINT_DRAG)
{
    public Vector2 pos = pos;
    public Vector2 deltaPos = deltaPos;
    public float deltaTime = deltaTime;
}

/// <summary>
/// Sent when a dragging finger is lifted and also when the system cancels its touch.
/// </summary>
public sealed class IA_OnePointDragExit(Vector2 pos) : InputAction(InputActionID.IA_ONEPOINT_DRAG_EXIT)
{
    public Vector2 pos = pos;
}

public sealed class IA_OnePointPress(Vector2 pos) : InputAction(InputActionID.IA_ONEPOINT_PRESS)
{
    public Vector2 pos = pos;
}

public sealed class IA_TwoPointClick(Vector2 pos0, Vector2 pos1) : InputAction(InputActionID.IA_TWOPOINT_CLICK)
{
    public Vector2 pos0 = pos0;
    public Vector2 pos1 = pos1;
}

public sealed class IA_TwoPointDoubleClick(Vector2 pos0, Vector2 pos1) : InputAction(InputActionID.IA_TWOPOINT_DOUBLECLICK)
{
    public Vector2 pos0 = pos0;
    public Vector2 pos1 = pos1;
}

/// <summary>
/// Both fingers' data are sent even when only one moved; suffixes 0 and 1 follow the touch order.
/// </summary>
public sealed class IA_TwoPointDrag(Vector2 pos0, Vector2 pos1, Vector2 deltaPos0, Vector2 deltaPos1, float deltaTime0, float deltaTime1)
    : InputAction(InputActionID.IA_TWOPOINT_DRAG)
{
    public Vector2 pos0 = pos0;
    public Vector2 pos1 = pos1;
    public Vector2 deltaPos0 = deltaPos0;
    public Vector2 deltaPos1 = deltaPos1;
    public float deltaTime0 = deltaTime0;
    public float deltaTime1 = deltaTime1;
}

public sealed class IA_TwoPointDragExit(Vector2 pos0, Vector2 pos1) : InputAction(InputActionID.IA_TWOPOINT_DRAG_EXIT)
{
    public Vector2 pos0 = pos0;
    public Vector2 pos1 = pos1;
}

/// <summary>
/// Sent on every frame that has exactly three touches, so a held touch repeats it.
/// </summary>
public sealed class IA_ShowDebugTool() : InputAction(InputActionID.IA_THREE_CLICK);

/// <summary>The one receiver of the recogniser's gestures.</summary>
public interface InputHandler
{
    /// <summary>
    /// Runs synchronously inside the sender's call, in InputManager's case during Update or
    /// SimulateClick.
    /// </summary>
    void AddInputAction(InputAction action);
}
