namespace Engine.Input;

/// <summary>
/// A source that plays queued frames, one per engine frame, for tests and demos. Movement and
/// time per finger are worked out from the finger's last frame, as a phone reports them; buttons
/// and keys stay as the last frame that set them left them. An empty queue gives no touches.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<ScriptedFrame> frames = new();
    private readonly Dictionary<int, (Vector2 Position, float Since)> fingers = [];

    /// <summary>Frames not yet played.</summary>
    public int Pending => frames.Count;

    /// <summary>Queues one frame with these touches (tap count 1).</summary>
    public ScriptedInput Touches(params (int Id, TouchPhase Phase, float X, float Y)[] touches)
    {
        var f = new ScriptedFrame();
        foreach (var t in touches)
        {
            f.Touches.Add((t.Id, t.Phase, new Vector2(t.X, t.Y), 1));
        }
        frames.Enqueue(f);
        return this;
    }

    /// <summary>Queues one frame with one touch of the given tap count.</summary>
    public ScriptedInput Tap(int id, TouchPhase phase, float x, float y, int tapCount)
    {
        var f = new ScriptedFrame();
        f.Touches.Add((id, phase, new Vector2(x, y), tapCount));
        frames.Enqueue(f);
        return this;
    }

    /// <summary>Queues frames without touches.</summary>
    public ScriptedInput Idle(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Enqueue(new ScriptedFrame());
        }
        return this;
    }

    /// <summary>Queues one frame of pointer state.</summary>
    public ScriptedInput Mouse(float x, float y, bool left = false, bool right = false, bool middle = false, float wheel = 0f)
    {
        frames.Enqueue(new ScriptedFrame { Mouse = (new Vector2(x, y), left, right, middle, wheel) });
        return this;
    }

    /// <summary>Queues one frame in which exactly these keys are held.</summary>
    public ScriptedInput Keys(params int[] held)
    {
        frames.Enqueue(new ScriptedFrame { Keys = held });
        return this;
    }

    public void Fill(InputFrame frame, float deltaTime)
    {
        foreach (var id in fingers.Keys.ToArray())
        {
            var s = fingers[id];
            fingers[id] = (s.Position, s.Since + deltaTime);
        }
        if (!frames.TryDequeue(out var f))
        {
            return;
        }
        foreach (var (id, phase, pos, taps) in f.Touches)
        {
            var known = fingers.TryGetValue(id, out var last);
            var delta = known && phase != TouchPhase.Began ? pos - last.Position : Vector2.zero;
            var since = known && phase != TouchPhase.Began ? last.Since : deltaTime;
            frame.AddTouch(new Touch(id, phase, pos, delta, since, taps));
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.Remove(id);
            }
            else
            {
                fingers[id] = (pos, phase == TouchPhase.Stationary ? since : 0f);
            }
        }
        if (f.Mouse is { } m)
        {
            frame.MousePosition = m.Position;
            frame.SetButton(0, m.Left);
            frame.SetButton(1, m.Right);
            frame.SetButton(2, m.Middle);
            frame.Wheel = m.Wheel;
        }
        else if (f.Touches.Count > 0)
        {
            frame.MousePosition = f.Touches[0].Position;
        }
        if (f.Keys != null)
        {
            for (var k = 0; k < InputFrame.KeyCount; k++)
            {
                frame.SetKey(k, false);
            }
            foreach (var k in f.Keys)
            {
                frame.SetKey(k, true);
            }
        }
    }

    private sealed class ScriptedFrame
    {
        public List<(int Id, TouchPhase Phase, Vector2 Position, int Taps)> Touches { get; } = [];

        public (Vector2 Position, bool Left, bool Right, bool Middle, float Wheel)? Mouse { get; init; }

        public int[]? Keys { get; init; }
    }
}
