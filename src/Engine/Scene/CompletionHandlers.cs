using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// The handlers of something that finishes once (a load, a download): handlers added before it
/// finished run when it does, handlers added afterwards run at once. A failing handler is logged.
/// Main thread only.
/// </summary>
public sealed class CompletionHandlers<T>
{
    private Action<T>? handlers;

    public bool Fired { get; private set; }

    public void Add(Action<T>? handler, T source)
    {
        if (Fired)
        {
            Run(handler, source);
        }
        else
        {
            handlers += handler;
        }
    }

    public void Remove(Action<T>? handler) => handlers -= handler;

    /// <summary>Runs and forgets the handlers; later calls do nothing.</summary>
    public void Fire(T source)
    {
        if (Fired)
        {
            return;
        }
        Fired = true;
        var h = handlers;
        handlers = null;
        Run(h, source);
    }

    private static void Run(Action<T>? h, T source)
    {
        try
        {
            h?.Invoke(source);
        }
        catch (Exception e)
        {
            LogSink.Write(LogLevel.Error, $"{typeof(T).Name} completion handler failed: {e}");
        }
    }
}
