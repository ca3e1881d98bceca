namespace Engine.Input;

/// <summary>
/// The frame's touches, mouse, wheel and keys. <see cref="EngineLoop.Tick"/> refreshes it from
/// <see cref="Source"/> at the start of every frame and then hands touch 0 to the UI toolkit, so the
/// UI and the gesture code read the same frame. Key codes are the window library's (GLFW) codes;
/// buttons are 0 left, 1 right, 2 middle. Main thread only.
/// </summary>
public static class Input
{
    private static readonly InputFrame current = new();
    private static readonly InputFrame previous = new();

    /// <summary>The feeder; none gives no input. The window installs its own when none is set.</summary>
    public static IInputSource? Source { get; set; }

    public static int TouchCount => current.TouchCount;

    public static Touch GetTouch(int index) => current.GetTouch(index);

    public static Vector2 MousePosition => current.MousePosition;

    /// <summary>Wheel movement this frame.</summary>
    public static float MouseScrollDelta => current.Wheel;

    public static bool GetMouseButton(int button) => current.Button(button);

    public static bool GetMouseButtonDown(int button) => current.Button(button) && !previous.Button(button);

    public static bool GetMouseButtonUp(int button) => !current.Button(button) && previous.Button(button);

    /// <summary>"Mouse ScrollWheel" is the wheel; other axis names read 0.</summary>
    public static float GetAxis(string name) =>
        string.Equals(name, "Mouse ScrollWheel", StringComparison.Ordinal) ? current.Wheel : 0f;

    public static bool GetKey(int code) => current.Key(code);

    public static bool GetKeyDown(int code) => current.Key(code) && !previous.Key(code);

    public static bool GetKeyUp(int code) => !current.Key(code) && previous.Key(code);

    public static bool AnyKey
    {
        get
        {
            for (var i = 0; i < InputFrame.KeyCount; i++)
            {
                if (current.Keys[i])
                {
                    return true;
                }
            }
            return current.Buttons[0] || current.Buttons[1] || current.Buttons[2];
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (var i = 0; i < InputFrame.KeyCount; i++)
            {
                if (current.Keys[i] && !previous.Keys[i])
                {
                    return true;
                }
            }
            for (var b = 0; b < InputFrame.ButtonCount; b++)
            {
                if (current.Buttons[b] && !previous.Buttons[b])
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Reads the next frame from the source and passes touch 0 to the UI. Called by the frame loop.</summary>
    internal static void Update(float deltaTime)
    {
        current.CopyHeldTo(previous);
        current.ClearTouches();
        var source = Source;
        if (source != null)
        {
            try
            {
                source.Fill(current, deltaTime);
            }
            catch (Exception ex)
            {
                Diagnostics.LogSink.Write(Diagnostics.LogLevel.Error, $"Input source failed: {ex}");
                current.ClearTouches();
            }
        }
        UI.UISystem.ProcessTouches();
    }

    /// <summary>Forgets all state and the source.</summary>
    internal static void Reset()
    {
        Source = null;
        current.Clear();
        previous.Clear();
    }
}
