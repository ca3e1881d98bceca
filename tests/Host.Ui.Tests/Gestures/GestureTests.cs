/*
 * Plays scripted touch and key frames through the engine loop and checks which gesture functions
 * reach a Lua script. InputManager recognises gestures and passes them to SimpleInputHandler,
 * which calls the table loaded from "Map/Touch"; that table appends each call to a global log.
 * Tests queue their frames first, then Play ticks the engine until the queue is empty, and Log
 * returns the calls in order. The Lua manager and the input source are shared statics, so the
 * constructor sets them up anew for every test.
 */
using System.Text;
using Engine;
using Engine.Input;
using Engine.Platform;
using Engine.UI;
using Host.Script;
using Host.Ui.Gestures;

namespace Host.Ui.Tests.Gestures;

public class GestureTests : IDisposable
{
    private readonly UiFixture f = new();
    private readonly ScriptedInput input = new();
    private readonly InputManager manager;
    private readonly SimpleInputHandler handler;

    private sealed class Scripts : ILuaBundleSource
    {
        public IReadOnlyList<string>? LoadBundleByName(string bundleName) =>
            bundleName == "lua_map" ? ["assets/hotres/lua2/Map/Touch.lua"] : null;

        /// <summary>
        /// Coordinates are floored before logging, so 110.5 appears as 110. Reattach calls back
        /// into C# through the behaviour field.
        /// </summary>
        public byte[]? LoadTextBytes(string bundleName, string assetName) => Encoding.UTF8.GetBytes("""
            local t = {}
            local function put(s) log = (log or '') .. s .. ';' end
            local function n(v) return string.format('%d', math.floor(v)) end
            function t.Press(self, x, y) put('Press ' .. n(x) .. ',' .. n(y)) end
            function t.Click(self, x, y) put('Click ' .. n(x) .. ',' .. n(y)) end
            function t.Drag(self, x, y) put('Drag ' .. n(x) .. ',' .. n(y)) end
            function t.DragExit(self) put('DragExit') end
            function t.Click2(self) put('Click2') end
            function t.Drag2(self, x0, y0, x1, y1) put('Drag2 ' .. n(x0) .. ',' .. n(y0) .. ' ' .. n(x1) .. ',' .. n(y1)) end
            function t.DragExit2(self) put('DragExit2') end
            function t.Reattach(self) self.behaviour:AttachInput(true) end
            return t
            """);

        public void UnloadBundleByName(string bundleName)
        {
        }
    }

    public GestureTests()
    {
        // Fixes the screen size, because the widget test depends on where the centre lies.
        Screen.SetSize(800, 600);
        var m = LuaManager.Instance;
        m.DestroyLuaState();
        m.BundleSource = new Scripts();
        m.LoadLuaBundle("lua_map");
        m.StartInit();
        EngineLoop.Tick(0.02f);
        m.Initiate();
        Engine.Input.Input.Source = input;
        var go = new GameObject("Map");
        // The object stays inactive until the script key is set, so the handler wakes with the key
        // in place.
        go.SetActive(false);
        manager = go.AddComponent<InputManager>();
        handler = go.AddComponent<SimpleInputHandler>();
        handler.lua = "Map/Touch";
        go.SetActive(true);
        EngineLoop.Tick(0.02f);
    }

    public void Dispose()
    {
        LuaManager.Instance.DestroyLuaState();
        LuaManager.Instance.BundleSource = null;
        f.Dispose();
    }

    /// <summary>
    /// Reading also clears the log, so a second call in the same test returns only what was added
    /// since the first.
    /// </summary>
    private static string Log()
    {
        using var fn = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() local s = log or '' log = nil return s end"), "read");
        return (string)LuaManager.Instance.GetMainState().CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out _)!;
    }

    /// <summary>
    /// Relies on the ticks using up queued frames; otherwise the loop would not end.
    /// </summary>
    private void Play()
    {
        while (input.Pending > 0)
        {
            EngineLoop.Tick(0.02f);
        }
    }

    /// <summary>
    /// The limit is measured from the press. Lifting at 120,110 after 100,100 is about 22 px away
    /// and clicks, reporting the lift point; lifting at 140,100 is exactly 40 px away and does not.
    /// Once a drag has begun the limit no longer applies, so the 1 px move to 151 is reported.
    /// </summary>
    [Theory]
    // a tap lifted within 40 px of its press
    [InlineData("B 100 100|E 120 110", "Press 100,100;Click 120,110;")]
    // lifted 40 px or more away without a drag frame: a press only
    [InlineData("B 100 100|E 140 100", "Press 100,100;")]
    // a drag: every move after the first 40 px, then the exit, no click
    [InlineData("B 100 100|M 110 100|M 150 100|M 151 100|E 151 100", "Press 100,100;Drag 150,100;Drag 151,100;DragExit;")]
    // the second tap of a double tap: press, no click
    [InlineData("B 10 10|E 10 10|B 10 10|E2 10 10", "Press 10,10;Click 10,10;Press 10,10;")]
    // stationary frames do nothing
    [InlineData("B 10 10|S 10 10|S 10 10", "Press 10,10;")]
    // a cancelled drag ends like a lift, and the next tap clicks
    [InlineData("B 100 100|M 200 100|C 200 100|B 300 300|E 300 300", "Press 100,100;Drag 200,100;DragExit;Press 300,300;Click 300,300;")]
    // a cancelled tap clicks nothing
    [InlineData("B 100 100|C 100 100", "Press 100,100;")]
    public void One_finger_gestures(string frames, string expected)
    {
        foreach (var frame in frames.Split('|'))
        {
            var p = frame.Split(' ');
            var (x, y) = (float.Parse(p[1]), float.Parse(p[2]));
            switch (p[0])
            {
                case "B": input.Touches((0, TouchPhase.Began, x, y)); break;
                case "M": input.Touches((0, TouchPhase.Moved, x, y)); break;
                case "S": input.Touches((0, TouchPhase.Stationary, x, y)); break;
                case "E": input.Touches((0, TouchPhase.Ended, x, y)); break;
                // The last argument marks the lift as the second tap, which suppresses the click.
                case "E2": input.Tap(0, TouchPhase.Ended, x, y, 2); break;
                case "C": input.Touches((0, TouchPhase.Canceled, x, y)); break;
            }
        }
        Play();
        Assert.Equal(expected, Log());
    }

    [Fact]
    public void Two_fingers_drag_and_exit_once()
    {
        // Frame two moves a finger 10 px and is reported; the half pixel in frame three is not. In
        // frame four the other finger moves, and both positions are sent. The first lift ends the
        // gesture, so lifting the remaining finger adds nothing.
        input.Touches((0, TouchPhase.Began, 100, 100), (1, TouchPhase.Began, 200, 100))
            .Touches((0, TouchPhase.Moved, 110, 100), (1, TouchPhase.Stationary, 200, 100))
            .Touches((0, TouchPhase.Moved, 110.5f, 100), (1, TouchPhase.Stationary, 200, 100)) // under a pixel
            .Touches((0, TouchPhase.Stationary, 110.5f, 100), (1, TouchPhase.Moved, 220, 120))
            .Touches((0, TouchPhase.Ended, 110.5f, 100), (1, TouchPhase.Stationary, 220, 120))
            .Touches((1, TouchPhase.Ended, 220, 120));
        Play();
        Assert.Equal("Drag2 110,100 200,100;Drag2 110,100 220,120;DragExit2;", Log());
    }

    [Fact]
    public void Two_fingers_that_never_moved_give_nothing()
    {
        // Half a pixel is too little to start a drag, and without a drag there is no exit to
        // report.
        input.Touches((0, TouchPhase.Began, 100, 100), (1, TouchPhase.Began, 200, 100))
            .Touches((0, TouchPhase.Moved, 100.5f, 100), (1, TouchPhase.Stationary, 200, 100))
            .Touches((0, TouchPhase.Ended, 100.5f, 100), (1, TouchPhase.Ended, 200, 100));
        Play();
        Assert.Equal("", Log());
    }

    [Fact]
    public void Three_fingers_reach_no_script()
    {
        input.Touches((0, TouchPhase.Began, 1, 1), (1, TouchPhase.Began, 2, 2), (2, TouchPhase.Began, 3, 3))
            .Touches((0, TouchPhase.Moved, 100, 1), (1, TouchPhase.Moved, 200, 2), (2, TouchPhase.Moved, 300, 3));
        Play();
        Assert.Equal("", Log());
    }

    [Fact]
    public void Touches_over_a_widget_make_no_gesture()
    {
        var root = new GameObject("ui");
        root.AddComponent<UIRoot>();
        var cam = new GameObject("cam");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>();
        var w = new GameObject("panel");
        w.Transform.SetParent(root.Transform, false);
        var s = w.AddComponent<UISprite>();
        s.width = 200;
        s.height = 200;
        s.raycastTarget = true;
        // The sprite is centred at 400,300 and swallows the first tap. The second tap, at 10,10,
        // misses it and shows that recognition still works afterwards.
        input.Touches((0, TouchPhase.Began, 400, 300)).Touches((0, TouchPhase.Ended, 400, 300))
            .Touches((0, TouchPhase.Began, 10, 10)).Touches((0, TouchPhase.Ended, 10, 10));
        Play();
        Assert.Equal("Press 10,10;Click 10,10;", Log());
    }

    [Fact]
    public void AttachInput_switches_the_handler_and_scripts_can_call_it()
    {
        handler.AttachInput(false);
        input.Touches((0, TouchPhase.Began, 10, 10)).Touches((0, TouchPhase.Ended, 10, 10));
        Play();
        Assert.Equal("", Log());
        // Only x and y reach the script; the z of 7 is dropped, as the later "Click 5,6;" shows.
        manager.SimulateClick(new Vector3(5, 6, 7)); // no handler: nothing
        Assert.Equal("", Log());
        handler.CallMethod("Reattach"); // the script reattaches through its "behaviour" field
        manager.SimulateClick(new Vector3(5, 6, 7));
        Assert.Equal("Click 5,6;", Log());
        // Actions can also be handed straight to the handler. These four leave a single Click2
        // entry, so kinds the script has no answer to, such as 99, pass without an error.
        handler.AddInputAction(new IA_TwoPointClick(default, default));
        handler.AddInputAction(new IA_OnePointDoubleClick(default));
        handler.AddInputAction(new IA_ShowDebugTool());
        handler.AddInputAction(new InputAction(99));
        Assert.Equal("Click2;", Log());
    }

    [Fact]
    public void Disabled_recogniser_or_no_focus_does_nothing()
    {
        manager.Enabled = false;
        input.Touches((0, TouchPhase.Began, 10, 10)).Touches((0, TouchPhase.Ended, 10, 10));
        // Uses up the first tap while the recogniser is disabled, so that it cannot be seen once
        // it is enabled again and the focus case is tested by itself.
        Play();
        manager.Enabled = true;
        manager.MouseFocus = false;
        input.Touches((0, TouchPhase.Began, 10, 10)).Touches((0, TouchPhase.Ended, 10, 10));
        Play();
        Assert.Equal("", Log());
        Assert.Same(manager, InputManager.instance);
    }

    [Fact]
    public void Key_queries_go_through_the_key_map_and_focus()
    {
        manager.SetKeyCode(1, 65);
        // Both frames are queued but one tick is run, so the checks below all see the frame in
        // which key 65 goes down. Later differences come from the map or the focus, not from new
        // input.
        input.Keys(65).Idle();
        EngineLoop.Tick(0.02f);
        Assert.True(manager.GetKeyDown(1) && manager.GetKey(1));
        Assert.False(manager.GetKey(2));
        Assert.Equal(65, manager.GetKeyCode(1));
        // An unmapped key gives code 0 rather than an exception.
        Assert.Equal(0, manager.GetKeyCode(2));
        manager.KeyBoardFocus = false;
        Assert.False(manager.GetKey(1));
        manager.KeyBoardFocus = true;
        // A null map is ignored and the existing entries stay.
        manager.SetKeyMap(null);
        Assert.True(manager.ContainsKey(1));
        manager.RemoveKeyCode(1);
        Assert.False(manager.GetKey(1));
    }
}
