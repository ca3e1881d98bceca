namespace Engine.Input;

/// <summary>The raw input state of one frame, written by an <see cref="IInputSource"/>. Allocation-free to refill.</summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;
    public const int KeyCount = 512;
    public const int ButtonCount = 3;

    private readonly Touch[] touches = new Touch[MaxTouches];
    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly bool[] Buttons = new bool[ButtonCount];

    public int TouchCount { get; private set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (notches; positive away from the user).</summary>
    public float Wheel { get; set; }

    public Touch GetTouch(int index) => (uint)index < (uint)TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds a touch; touches past <see cref="MaxTouches"/> are dropped.</summary>
    public void AddTouch(in Touch touch)
    {
        if (TouchCount < MaxTouches)
        {
            touches[TouchCount++] = touch;
        }
    }

    public void SetButton(int button, bool down)
    {
        if ((uint)button < ButtonCount)
        {
            Buttons[button] = down;
        }
    }

    public bool Button(int button) => (uint)button < ButtonCount && Buttons[button];

    public void SetKey(int code, bool down)
    {
        if ((uint)code < KeyCount)
        {
            Keys[code] = down;
        }
    }

    public bool Key(int code) => (uint)code < KeyCount && Keys[code];

    internal void ClearTouches()
    {
        TouchCount = 0;
        Wheel = 0f;
    }

    internal void CopyHeldTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(Buttons, other.Buttons, ButtonCount);
        other.MousePosition = MousePosition;
    }

    internal void Clear()
    {
        ClearTouches();
        Array.Clear(Keys);
        Array.Clear(Buttons);
        MousePosition = default;
    }
}
