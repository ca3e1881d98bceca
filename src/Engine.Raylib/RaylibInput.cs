using Engine.Input;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// Feeds <see cref="Input"/> from the window. The mouse is touch 0: left button down is a finger
/// on the screen. A desktop user makes two-finger gestures with the right button: held, it puts
/// finger 0 under the pointer and finger 1 a fixed 80 pixels to its right, so dragging moves both
/// (a two-finger pan); with Shift held as the right button goes down, finger 1 stays where the
/// press began and only finger 0 follows the pointer (a pinch). The wheel is the "Mouse ScrollWheel" axis.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const float TwinOffset = 80f;
    private const float DoubleTapSeconds = 0.3f;
    private const float DoubleTapSqrDistance = 1600f;

    private Vector2 lastPointer;
    private float sinceMove;
    private bool leftDown;
    private bool rightDown;
    private bool pinch;
    private Vector2 pinchAnchor;
    private int tapCount;
    private float sinceLastTap = float.PositiveInfinity;
    private Vector2 lastTapPosition;

    public void Fill(InputFrame frame, float deltaTime)
    {
        var m = Raylib_cs.Raylib.GetMousePosition();
        // Raylib counts rows from the top; the engine's screen origin is bottom left.
        var p = new Vector2(m.X, Screen.Height - m.Y);
        var delta = p - lastPointer;
        var moved = delta.sqrMagnitude > 0f;
        sinceMove += deltaTime;
        sinceLastTap += deltaTime;
        var since = sinceMove;
        if (moved)
        {
            sinceMove = 0f;
        }
        frame.MousePosition = p;
        frame.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        var left = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        var right = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        frame.SetButton(0, left);
        frame.SetButton(1, right);
        frame.SetButton(2, Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        for (var k = 32; k < 349 && k < InputFrame.KeyCount; k++)
        {
            frame.SetKey(k, Raylib_cs.Raylib.IsKeyDown((Raylib_cs.KeyboardKey)k));
        }

        var wasLeft = leftDown;
        var wasRight = rightDown;
        var twoFingers = right && !wasLeft;
        if (twoFingers)
        {
            var began = !wasRight;
            if (began)
            {
                pinch = Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightShift);
                pinchAnchor = p + new Vector2(TwinOffset, 0f);
            }
            var phase = began ? TouchPhase.Began : moved ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.AddTouch(new Touch(0, phase, p, began ? Vector2.zero : delta, since, 1));
            var second = pinch ? pinchAnchor : p + new Vector2(TwinOffset, 0f);
            var secondPhase = began ? TouchPhase.Began : !pinch && moved ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.AddTouch(new Touch(1, secondPhase, second, began || pinch ? Vector2.zero : delta, since, 1));
        }
        else if (wasRight)
        {
            frame.AddTouch(new Touch(0, TouchPhase.Ended, p, delta, since, 1));
            frame.AddTouch(new Touch(1, TouchPhase.Ended, pinch ? pinchAnchor : p + new Vector2(TwinOffset, 0f), Vector2.zero, since, 1));
        }
        else if (left || wasLeft)
        {
            TouchPhase phase;
            if (left && !wasLeft)
            {
                phase = TouchPhase.Began;
                var again = sinceLastTap <= DoubleTapSeconds && (p - lastTapPosition).sqrMagnitude < DoubleTapSqrDistance;
                tapCount = again ? tapCount + 1 : 1;
            }
            else if (!left)
            {
                phase = TouchPhase.Ended;
                sinceLastTap = 0f;
                lastTapPosition = p;
            }
            else
            {
                phase = moved ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            frame.AddTouch(new Touch(0, phase, p, phase == TouchPhase.Began ? Vector2.zero : delta, since, tapCount));
        }
        leftDown = left && !twoFingers && !wasRight;
        rightDown = twoFingers;
        lastPointer = p;
    }
}
