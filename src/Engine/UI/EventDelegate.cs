using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A handler that templates can store: a target behaviour and the name of one of its methods
/// without parameters (or a C# action given in code).
/// </summary>
[Serializable]
public sealed class EventDelegate
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    public Behaviour? target;
    public string methodName = string.Empty;

    [NonSerialized]
    private readonly Action? action;

    public EventDelegate()
    {
    }

    public EventDelegate(Behaviour target, string methodName)
    {
        this.target = target;
        this.methodName = methodName;
    }

    public EventDelegate(Action action) => this.action = action;

    public bool IsValid => action != null || (target != null && methodName.Length > 0);

    /// <summary>Runs the handler; failures are logged.</summary>
    public void Execute()
    {
        try
        {
            if (action != null)
            {
                action();
                return;
            }
            if (!EngineObject.IsAlive(target) || methodName.Length == 0)
            {
                return;
            }
            var m = methods.GetOrAdd((target!.GetType(), methodName), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (m == null)
            {
                LogSink.Write(LogLevel.Error, $"No method {methodName} on {target.GetType().Name}.");
                return;
            }
            m.Invoke(target, null);
        }
        catch (TargetInvocationException ex)
        {
            LogSink.Write(LogLevel.Error, $"UI handler {methodName} failed: {ex.InnerException}");
        }
        catch (Exception ex)
        {
            LogSink.Write(LogLevel.Error, $"UI handler failed: {ex}");
        }
    }

    /// <summary>Runs every handler of the list, on a copy so handlers may change it.</summary>
    public static void Execute(List<EventDelegate> list)
    {
        if (list.Count == 0)
        {
            return;
        }
        foreach (var d in list.ToArray())
        {
            d.Execute();
        }
    }
}
