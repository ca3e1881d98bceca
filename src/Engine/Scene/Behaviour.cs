/*
 * Turns component events into lifecycle callbacks and owns the routines the component starts.
 * OnAttached, OnHierarchyActiveChanged, OnDetaching and the Enabled setter decide which callback
 * is due, then go through CallAwake, CallEnable or CallDisable, which record the new state before
 * running user code. The enabled field holds the requested setting, while EnabledState tells
 * whether OnEnable is in force; they differ while the object is inactive. Routines enter through
 * StartRoutine, which lists each one both here and in EngineLoop.
 */
using System.Collections;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// A component with the engine's lifecycle: Awake (once, when first active), OnEnable, Start (before the
/// first Update), Update, LateUpdate, OnDisable, OnDestroy, and per-frame routines. Main thread only.
/// An exception thrown by one of these is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private List<Coroutine>? routines;

    /// <summary>
    /// Set by CallAwake and not reset, so reactivating the object does not repeat Awake. OnDestroy
    /// is skipped while this is false.
    /// </summary>
    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool EnabledState { get; private set; }

    internal int LoopIndex { get; set; } = -1;

    /// <summary>Enabled behaviours receive Update and LateUpdate; toggling calls OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            MainThread.AssertMain("Enabling a behaviour");
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            // Before Awake only the flag is stored; OnAttached or OnHierarchyActiveChanged reads
            // it once the object is active.
            if (IsDestroyed || !Awoken)
            {
                return;
            }
            if (value && GameObject.ActiveInHierarchy)
            {
                CallEnable();
            }
            else if (!value && EnabledState)
            {
                // Reached only if OnEnable is in force. On an inactive object OnDisable has
                // already run, so just the flag changes. Routines keep running, unlike on
                // deactivation.
                CallDisable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && EnabledState;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine; it runs to its first yield now. Fails (logged, returns a finished routine) on an inactive object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(routine, null);
    }

    /// <summary>Starts the routine returned by the named method of this behaviour (no parameters, or one taking <paramref name="value"/>).</summary>
    public Coroutine StartCoroutine(string methodName, object? value = null)
    {
        // A null value selects the parameterless overload, so a null argument cannot be passed to
        // a one-parameter method.
        var method = FindRoutineMethod(GetType(), methodName, value != null);
        if (method == null)
        {
            LogSink.Write(LogLevel.Error, $"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}.");
            return Coroutine.Finished(this);
        }
        IEnumerator? e;
        try
        {
            // For an iterator method this only creates the enumerator; its body first runs in
            // StartRoutine. The catch below serves methods that throw before returning one.
            e = method.Invoke(this, value != null ? [value] : null) as IEnumerator;
        }
        catch (TargetInvocationException ex)
        {
            LogSink.Write(LogLevel.Error, $"Coroutine '{methodName}' failed to start: {ex.InnerException}");
            return Coroutine.Finished(this);
        }
        return e == null ? Coroutine.Finished(this) : StartRoutine(e, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // A routine belonging to another behaviour is ignored.
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || routines == null)
        {
            return;
        }
        // Stopping a routine can shrink the list, by several entries if its cleanup stops others,
        // hence the downward walk and the repeated bounds check. With 3 entries, if stopping index
        // 2 leaves only 1, index 1 is skipped and index 0 is still visited.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count && routines[i].Routine == routine)
            {
                routines[i].Stop();
            }
        }
    }

    /// <summary>Stops every routine started by name with <paramref name="methodName"/>.</summary>
    public void StopCoroutine(string methodName)
    {
        if (routines == null)
        {
            return;
        }
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            // Routines started from an IEnumerator have a null MethodName, so no method name
            // matches them.
            if (i < routines.Count && string.Equals(routines[i].MethodName, methodName, StringComparison.Ordinal))
            {
                routines[i].Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (routines == null)
        {
            return;
        }
        // Ends only when the list is empty, so it relies on Stop removing the routine through
        // ForgetRoutine.
        while (routines.Count > 0)
        {
            routines[^1].Stop();
        }
    }

    internal Coroutine StartRoutine(IEnumerator routine, string? methodName)
    {
        // A disabled behaviour on an active object may still start routines; only the object's
        // state counts.
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            LogSink.Write(LogLevel.Error, $"Coroutine couldn't be started because the game object '{Name}' is inactive.");
            return Coroutine.Finished(this);
        }
        var c = new Coroutine(this, routine, methodName);
        (routines ??= []).Add(c);
        EngineLoop.AddRoutine(c);
        // Comes after both registrations so that code in the first step, such as
        // StopAllCoroutines, already finds the routine.
        c.Step();
        return c;
    }

    internal void ForgetRoutine(Coroutine c) => routines?.Remove(c);

    internal override void OnAttached()
    {
        EngineLoop.Register(this);
        if (GameObject.ActiveInHierarchy)
        {
            CallAwake();
            // Checked again because Awake may have disabled or destroyed this behaviour, or
            // deactivated its object.
            if (enabled && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                CallEnable();
            }
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (active)
        {
            if (!Awoken)
            {
                CallAwake();
            }
            if (enabled && !EnabledState && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                CallEnable();
            }
        }
        else
        {
            if (EnabledState)
            {
                CallDisable();
            }
            // Runs for disabled behaviours too. Stopped routines do not resume when the object is
            // reactivated.
            StopAllCoroutines();
        }
    }

    internal override void OnDetaching()
    {
        if (EnabledState)
        {
            CallDisable();
        }
        StopAllCoroutines();
        // A behaviour whose object was never active gets no OnDestroy, as it had no Awake to undo.
        if (Awoken)
        {
            EngineLoop.Guard(this, "OnDestroy", static b => b.OnDestroy());
        }
        EngineLoop.Unregister(this);
    }

    internal void RunStart() => EngineLoop.Guard(this, "Start", static b => b.Start());

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            EngineLoop.Report(this, "Update", ex);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            EngineLoop.Report(this, "LateUpdate", ex);
        }
    }

    /// <summary>
    /// Has its own try block because a static lambda, as passed to Guard elsewhere, cannot capture
    /// the argument.
    /// </summary>
    internal void RunApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception ex)
        {
            EngineLoop.Report(this, "OnApplicationPause", ex);
        }
    }

    internal void RunApplicationFocus(bool focused)
    {
        try
        {
            OnApplicationFocus(focused);
        }
        catch (Exception ex)
        {
            EngineLoop.Report(this, "OnApplicationFocus", ex);
        }
    }

    internal void RunApplicationQuit() => EngineLoop.Guard(this, "OnApplicationQuit", static b => b.OnApplicationQuit());

    private void CallAwake()
    {
        // Set first, so an Awake that throws is not retried on the next activation.
        Awoken = true;
        EngineLoop.Guard(this, "Awake", static b => b.Awake());
    }

    private void CallEnable()
    {
        // Set first, so an OnEnable that sets Enabled to false gets its OnDisable at once.
        EnabledState = true;
        EngineLoop.Guard(this, "OnEnable", static b => b.OnEnable());
    }

    private void CallDisable()
    {
        // Cleared first, so deactivating the object from within OnDisable does not call it again.
        EnabledState = false;
        EngineLoop.Guard(this, "OnDisable", static b => b.OnDisable());
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name, bool withArg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type up, one level at a time, because reflection on a
        // derived type does not return private methods of its bases. The most derived match wins.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // Compares the parameter count, not the parameter type.
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length == (withArg ? 1 : 0))
                {
                    return m;
                }
            }
        }
        return null;
    }
}
