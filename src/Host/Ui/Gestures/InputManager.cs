/*
 * Polls the touches once per frame and turns them into InputAction objects for the attached
 * handler. Update first checks that there is a handler, mouse focus and no widget under the first
 * touch, then RunTouchRules picks the rules by touch count. The press position and the two drag
 * flags carry a gesture from one frame to the next, so the rules depend on seeing its phases in
 * order. Apart from that, scripts can query mouse buttons, the wheel and mapped keys, which answer
 * false or 0 while the matching focus flag is off.
 */
using Engine;
using Engine.Input;
using Engine.UI;

namespace Host.Ui.Gestures;

/// <summary>
/// Turns the frame's touches into gestures (press, click, double click, drag, drag end, two-finger
/// drag and drag end, three-finger touch) and hands each to the one attached <see cref="InputHandler"/>.
/// Touches over a UI widget never reach it; disabling the component (the guides do) stops it.
/// </summary>
public sealed class InputManager : Behaviour
{
    /// <summary>
    /// The square of 40 pixels, compared with squared lengths to avoid a root. A move of (30, 20)
    /// gives 1300 and can still be a click; (30, 30) gives 1800 and starts a drag.
    /// </summary>
    public const float TouchDragSqrDistance = 1600.0f;
    public const float MouseClickSqrDistance = 16.0f;
    public const float DCLICK_TIME = 0.03f;
    public const int BUTTON_LEFT = 0;
    public const int BUTTON_RIGHT = 1;
    public const int BUTTON_MIDDLE = 2;

    public static InputManager? instance { get; internal set; }

    public InputHandler? inputHandler;
    /// <summary>
    /// Written only when a single touch begins; both the drag start and the click test measure from
    /// it.
    /// </summary>
    public Vector2 pressPosition;
    public bool oneDragging;
    public bool twoDragging;

    /// <summary>
    /// Maps the caller's key numbers to engine key codes.
    /// </summary>
    private Dictionary<int, int> keyMap = [];

    public bool KeyBoardFocus { get; set; } = true;

    public bool MouseFocus { get; set; } = true;

    public static Vector2 MousePosition => Engine.Input.Input.MousePosition;

    public static bool AnyKey => Engine.Input.Input.AnyKey;

    public static bool AnyKeyDown => Engine.Input.Input.AnyKeyDown;

    protected override void Start()
    {
        // The last manager to start becomes the shared instance.
        instance = this;
        KeyBoardFocus = true;
        MouseFocus = true;
    }

    protected override void OnDestroy()
    {
        // Destroying an older manager must not clear a newer one's registration.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (inputHandler == null || !MouseFocus || OverWidget())
        {
            return;
        }
        RunTouchRules();
    }

    /// <summary>Sends the handler a click at the position's x and y (its depth dropped).</summary>
    public void SimulateClick(Vector3 position) => inputHandler?.AddInputAction(new IA_OnePointClick(new Vector2(position.x, position.y)));

    public float GetMouseAxis() => MouseFocus ? Engine.Input.Input.GetAxis("Mouse ScrollWheel") : 0f;

    public bool MouseButton(int b) => MouseFocus && Engine.Input.Input.GetMouseButton(b);

    public bool MouseButtonDown(int b) => MouseFocus && Engine.Input.Input.GetMouseButtonDown(b);

    public bool MouseButtonUp(int b) => MouseFocus && Engine.Input.Input.GetMouseButtonUp(b);

    /// <summary>
    /// A key without a mapping reads as not pressed.
    /// </summary>
    public bool GetKey(int k) => KeyBoardFocus && keyMap.TryGetValue(k, out var code) && Engine.Input.Input.GetKey(code);

    public bool GetKeyDown(int k) => KeyBoardFocus && keyMap.TryGetValue(k, out var code) && Engine.Input.Input.GetKeyDown(code);

    public bool GetKeyUp(int k) => KeyBoardFocus && keyMap.TryGetValue(k, out var code) && Engine.Input.Input.GetKeyUp(code);

    public void SetKeyMap(Dictionary<int, int>? map)
    {
        if (map != null)
        {
            // Keeps the caller's dictionary itself, so later SetKeyCode and RemoveKeyCode calls
            // change it too.
            keyMap = map;
        }
    }

    public void SetKeyCode(int k, int code) => keyMap[k] = code;

    public void RemoveKeyCode(int k) => keyMap.Remove(k);

    public bool ContainsKey(int k) => keyMap.ContainsKey(k);

    /// <summary>
    /// 0 also stands for an unmapped key; ContainsKey tells the two apart.
    /// </summary>
    public int GetKeyCode(int k) => keyMap.TryGetValue(k, out var code) ? code : 0;

    private static bool OverWidget()
    {
        var p = Engine.Input.Input.TouchCount > 0 ? Engine.Input.Input.GetTouch(0).Position : Engine.Input.Input.MousePosition;
        // Without touches the answer is false, wherever the mouse points.
        return Engine.Input.Input.TouchCount > 0 && UISystem.IsOverWidget(p);
    }

    private void Emit(InputAction action) => inputHandler?.AddInputAction(action);

    private void RunTouchRules()
    {
        // Zero touches, or four and more, match no rule.
        var count = Engine.Input.Input.TouchCount;
        if (count == 3)
        {
            Emit(new IA_ShowDebugTool());
        }
        else if (count == 2)
        {
            TwoFingers(Engine.Input.Input.GetTouch(0), Engine.Input.Input.GetTouch(1));
        }
        else if (count == 1)
        {
            OneFinger(Engine.Input.Input.GetTouch(0));
        }
    }

    private void TwoFingers(Touch t0, Touch t1)
    {
        // One finger moved while the other is still down. If the other is lifting in this frame,
        // the end branch below runs instead.
        var dragFrame = (t0.Phase == TouchPhase.Moved && !t1.IsOver) || (t1.Phase == TouchPhase.Moved && !t0.IsOver);
        if (dragFrame)
        {
            // Movement of 1 pixel or less by both fingers sends nothing and leaves the flag as it
            // was.
            if (t0.DeltaPosition.magnitude > 1f || t1.DeltaPosition.magnitude > 1f)
            {
                Emit(new IA_TwoPointDrag(t0.Position, t1.Position, t0.DeltaPosition, t1.DeltaPosition, t0.DeltaTime, t1.DeltaTime));
                twoDragging = true;
            }
        }
        else if ((t0.IsOver || t1.IsOver) && twoDragging)
        {
            Emit(new IA_TwoPointDragExit(t0.Position, t1.Position));
            // Cleared so that lifting the second finger does not send another exit.
            twoDragging = false;
        }
    }

    private void OneFinger(Touch t)
    {
        switch (t.Phase)
        {
            case TouchPhase.Began:
                pressPosition = t.Position;
                Emit(new IA_OnePointPress(t.Position));
                break;
            case TouchPhase.Moved:
                // Once a drag runs, the distance is no longer tested, so it continues even back
                // near the press point.
                if (oneDragging)
                {
                    Emit(new IA_OnePointDrag(t.Position, t.DeltaPosition, t.DeltaTime));
                }
                else if ((t.Position - pressPosition).sqrMagnitude >= TouchDragSqrDistance)
                {
                    Emit(new IA_OnePointDrag(t.Position, t.DeltaPosition, t.DeltaTime));
                    // Set after the handler returns, so during the first drag call the flag still
                    // reads false.
                    oneDragging = true;
                }
                break;
            case TouchPhase.Ended:
                // Tested first so that a drag never ends in a click as well.
                if (oneDragging)
                {
                    Emit(new IA_OnePointDragExit(t.Position));
                    oneDragging = false;
                }
                else if (t.TapCount == 1 && (t.Position - pressPosition).sqrMagnitude < TouchDragSqrDistance)
                {
                    Emit(new IA_OnePointClick(t.Position));
                }
                else if (t.TapCount == 2)
                {
                    Emit(new IA_OnePointDoubleClick(t.Position));
                }
                break;
            case TouchPhase.Canceled:
                // The system took the finger: a running drag ends as if lifted, so the next tap starts clean.
                if (oneDragging)
                {
                    Emit(new IA_OnePointDragExit(t.Position));
                    oneDragging = false;
                }
                break;
        }
    }
}
