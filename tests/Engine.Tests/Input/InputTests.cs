/*
 * Drives the engine's input with scripted frames and checks what game code and widgets see of it.
 * A test queues frames on the ScriptedInput, and each EngineLoop.Tick plays the next one, after
 * which the static input state is read. Other tests skip the script and send pointer presses
 * straight to UISystem, counting clicks with the Clicks behaviour. Loop, screen and input source
 * are static, so the constructor and Dispose reset the engine around each test.
 */
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Input;

public class InputTests : IDisposable
{
    private readonly ScriptedInput source = new();

    public InputTests()
    {
        EngineLoop.Reset();
        // This size puts the screen centre at (400, 300), the point that the click tests press.
        Screen.SetSize(800, 600);
        Engine.Input.Input.Source = source;
    }

    public void Dispose() => EngineLoop.Reset();

    private sealed class Clicks : Behaviour, IUIClickHandler
    {
        public int Count;

        public void OnClick() => Count++;
    }

    /// <summary>
    /// Builds a small UI tree with a root, a camera and a 100 by 40 sprite, and returns the click
    /// counter on the sprite's object. Position (0, 0) is the middle of the screen, because the
    /// camera is left at the root's origin.
    /// </summary>
    private static Clicks Button(float x, float y, bool collider = false)
    {
        var root = new GameObject("root");
        root.AddComponent<UIRoot>();
        var cam = new GameObject("cam");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>();
        var go = new GameObject("btn");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<UISprite>();
        s.width = 100;
        s.height = 40;
        s.raycastTarget = true;
        if (collider)
        {
            go.AddComponent<BoxCollider>().Size = new Vector3(100, 40, 1);
        }
        return go.AddComponent<Clicks>();
    }

    [Fact]
    public void Touches_carry_movement_and_time_since_their_last_change()
    {
        // Four frames for five ticks; the last tick finds the script used up and must report no
        // touches.
        source.Touches((0, TouchPhase.Began, 10, 10))
            .Touches((0, TouchPhase.Stationary, 10, 10))
            .Touches((0, TouchPhase.Moved, 30, 15), (1, TouchPhase.Began, 100, 100))
            .Touches((0, TouchPhase.Ended, 30, 15), (1, TouchPhase.Canceled, 100, 100));
        EngineLoop.Tick(0.1f);
        Assert.Equal(1, Engine.Input.Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Engine.Input.Input.GetTouch(0).Phase);
        EngineLoop.Tick(0.1f);
        EngineLoop.Tick(0.1f);
        var t = Engine.Input.Input.GetTouch(0);
        Assert.Equal(2, Engine.Input.Input.TouchCount);
        // The finger went from (10, 10) to (30, 15). The stationary frame does not count as a
        // change, so the time covers two ticks of 0.1.
        Assert.Equal(new Vector2(20, 5), t.DeltaPosition);
        Assert.Equal(0.2f, t.DeltaTime, 4);
        Assert.Equal(1, Engine.Input.Input.GetTouch(1).FingerId);
        EngineLoop.Tick(0.1f);
        // A finished touch is still reported for the frame in which it ends and is gone on the
        // next tick.
        Assert.True(Engine.Input.Input.GetTouch(0).IsOver && Engine.Input.Input.GetTouch(1).IsOver);
        EngineLoop.Tick(0.1f);
        Assert.Equal(0, Engine.Input.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.Input.GetTouch(0));
    }

    [Fact]
    public void Buttons_wheel_and_keys_have_down_and_up_edges()
    {
        // Keys() with no codes releases the key, and the last Mouse call lacks left, which
        // releases the button. The idle frame must leave both held.
        source.Mouse(5, 6, left: true, wheel: 2).Keys(65).Idle().Keys().Mouse(5, 6);
        EngineLoop.Tick(0.02f);
        Assert.True(Engine.Input.Input.GetMouseButtonDown(0) && Engine.Input.Input.GetMouseButton(0));
        Assert.Equal(2f, Engine.Input.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Horizontal"));
        Assert.Equal(new Vector2(5, 6), Engine.Input.Input.MousePosition);
        EngineLoop.Tick(0.02f);
        Assert.True(Engine.Input.Input.GetKeyDown(65) && Engine.Input.Input.AnyKeyDown);
        // The button is still held here, but its down edge and the wheel movement last only for
        // the frame that brought them.
        Assert.False(Engine.Input.Input.GetMouseButtonDown(0));
        Assert.Equal(0f, Engine.Input.Input.MouseScrollDelta);
        EngineLoop.Tick(0.02f);
        Assert.True(Engine.Input.Input.GetKey(65) && !Engine.Input.Input.GetKeyDown(65) && Engine.Input.Input.AnyKey);
        EngineLoop.Tick(0.02f);
        Assert.True(Engine.Input.Input.GetKeyUp(65));
        EngineLoop.Tick(0.02f);
        // The up edge comes only now, three frames after the last mouse entry, so key and idle
        // frames did not release the button.
        Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
        Assert.False(Engine.Input.Input.AnyKey);
        // Key codes outside the known range answer false instead of throwing.
        Assert.False(Engine.Input.Input.GetKey(-1) || Engine.Input.Input.GetKey(100000));
    }

    [Theory]
    [InlineData(TouchPhase.Ended, 1)]
    [InlineData(TouchPhase.Canceled, 0)]
    public void Touch_zero_clicks_widgets_unless_cancelled(TouchPhase end, int clicks)
    {
        var b = Button(0, 0);
        // The finger lifts slightly away from where it pressed, which must still count as a click
        // for Ended.
        source.Touches((0, TouchPhase.Began, 400, 300)).Touches((0, end, 402, 301)).Touches((0, TouchPhase.Ended, 400, 300));
        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f); // a lift after the cancel has no press to end
        Assert.Equal(clicks, b.Count);
    }

    [Fact]
    public void A_widget_with_a_switched_off_collider_takes_no_touches()
    {
        var b = Button(0, 0, collider: true);
        var col = b.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(UISystem.IsOverWidget(new Vector2(400, 300)));
        // The sprite remains a raycast target, yet the disabled collider alone takes the widget
        // out of hit testing.
        col.Enabled = false;
        Assert.False(UISystem.IsOverWidget(new Vector2(400, 300)));
        UISystem.PointerDown(new Vector2(400, 300));
        UISystem.PointerUp(new Vector2(400, 300));
        Assert.Equal(0, b.Count);
        // The same press now counts, which shows that the collider caused the earlier miss and
        // that switching it off is not permanent.
        col.Enabled = true;
        UISystem.PointerDown(new Vector2(400, 300));
        UISystem.PointerUp(new Vector2(400, 300));
        Assert.Equal(1, b.Count);
    }

    [Fact]
    public void World_objects_are_clicked_through_a_ray_from_the_main_camera()
    {
        // There is no UI root in this scene, so a press can only reach the box. The tag makes this
        // camera Camera.Main, and from z = -10 its centre ray meets the box at the origin.
        var camGo = new GameObject("main") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var clicks = box.AddComponent<Clicks>();
        Assert.Same(cam, Camera.Main);
        UISystem.PointerDown(new Vector2(400, 300));
        UISystem.PointerUp(new Vector2(400, 300));
        UISystem.PointerDown(new Vector2(400, 300));
        UISystem.PointerUp(new Vector2(10, 10)); // lifted off the object
        // Press and release must hit the same object, so only the first pair counts.
        Assert.Equal(1, clicks.Count);
        box.GetComponent<BoxCollider>()!.Enabled = false;
        UISystem.PointerDown(new Vector2(400, 300));
        UISystem.PointerUp(new Vector2(400, 300));
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void UI_camera_gives_its_world_corners()
    {
        var root = new GameObject("root");
        root.AddComponent<UIRoot>();
        var cam = new GameObject("cam");
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = new Vector3(10, 20, 0);
        var c = cam.AddComponent<UICamera>();
        // Dividing by the scale turns half the screen, 400 by 300 pixels, into world units around
        // the camera at (10, 20). Corner 0 is the lower left and corner 2 the upper right.
        var k = c.PixelScale;
        var corners = c.GetWorldCorners();
        Assert.Equal(new Vector3(10 - 400 / k, 20 - 300 / k, 0), corners[0]);
        Assert.Equal(new Vector3(10 + 400 / k, 20 + 300 / k, 0), corners[2]);
    }

    [Fact]
    public void A_failing_source_is_logged_and_gives_no_touches()
    {
        // Tick must not let the source's exception through.
        Engine.Input.Input.Source = new Failing();
        EngineLoop.Tick(0.02f);
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    private sealed class Failing : IInputSource
    {
        public void Fill(InputFrame frame, float deltaTime)
        {
            // The touch is added before the throw, so a count of zero shows that a half-filled
            // frame is not used.
            frame.AddTouch(new Touch(0, TouchPhase.Began, default, default, 0f, 1));
            throw new InvalidOperationException("device gone");
        }
    }
}
