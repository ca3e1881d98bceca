using Engine.Diagnostics;

namespace Engine;

/// <summary>
/// The frame loop. One <see cref="Tick"/> is one frame, in this order: the audio device's pump, main-thread queue, input, Start of new
/// behaviours, Update, navigation agents (<see cref="Navigation.NavMesh"/>), routines, LateUpdate, late hooks, the render passes (<see cref="RenderPasses"/>), end-of-frame routines, deferred
/// destroys. The window backend calls <see cref="Tick"/> once per displayed frame; tests call it by hand.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Behaviour?> behaviours = [];
    private static readonly List<Coroutine> routines = [];
    private static readonly List<EngineObject> destroyQueue = [];
    private static readonly List<Action> lateHooks = [];
    private static readonly List<(string Name, Action Reset)> resets = [];
    private static int nullBehaviours;

    // The engine's own process-wide state, reset in this order after the loop's; subsystems above add theirs.
    static EngineLoop()
    {
        RegisterReset("Graphics", static () => Rendering.Graphics.Reset(Rendering.Graphics.Device));
        RegisterReset("Camera events", Rendering.Camera.ResetEvents);
        RegisterReset("Shader globals", Rendering.Shader.ClearGlobals);
        RegisterReset("UI renderer", UI.UIRenderer.Reset);
        RegisterReset("Bundles", static () => Bundles.AssetBundle.UnloadAllAssetBundles(false));
        RegisterReset("Resources", Assets.Resources.Reset);
        RegisterReset("Built-in scenes", Scenes.SceneLoader.ClearBuiltinScenes);
        RegisterReset("Settings", Platform.Settings.Reopen);
        RegisterReset("Phone bridge", Platform.PhoneBridge.Clear);
        RegisterReset("Input", Input.Input.Reset);
        RegisterReset("Audio", Audio.AudioOutput.Reset);
        RegisterReset("Clipboard and file drops", static () =>
        {
            Platform.Clipboard.Reset();
            Platform.FileDrops.Reset();
        });
        RegisterReset("Navigation", Navigation.NavMesh.Reset);
    }

    /// <summary>True while a <see cref="Tick"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the window loop ends when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Number of live behaviours known to the loop.</summary>
    public static int BehaviourCount => behaviours.Count - nullBehaviours;

    /// <summary>Adds work that runs every frame after LateUpdate and before rendering.</summary>
    public static void AddLateHook(Action hook) => lateHooks.Add(hook);

    public static void RemoveLateHook(Action hook) => lateHooks.Remove(hook);

    /// <summary>Asks the program to end after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static void Tick(float deltaTime)
    {
        MainThread.AssertMain("EngineLoop.Tick");
        if (InFrame)
        {
            throw new InvalidOperationException("Tick called from inside a frame.");
        }
        InFrame = true;
        try
        {
            Time.Advance(deltaTime);
            Audio.AudioOutput.Pump(Time.unscaledDeltaTime);
            MainThread.Drain();
            Input.Input.Update(deltaTime);
            RunStarts();
            for (var i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b != null && b.Started && b.IsActiveAndEnabled)
                {
                    b.RunUpdate();
                }
            }
            Navigation.NavMesh.Step(Time.deltaTime);
            RunRoutines();
            for (var i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b != null && b.Started && b.IsActiveAndEnabled)
                {
                    b.RunLateUpdate();
                }
            }
            for (var i = 0; i < lateHooks.Count; i++)
            {
                try
                {
                    lateHooks[i]();
                }
                catch (Exception ex)
                {
                    LogSink.Write(LogLevel.Error, $"Late hook failed: {ex}");
                }
            }
            RenderPasses.Run();
            RunEndOfFrameRoutines();
            ProcessDestroys();
            CompactBehaviours();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Tells every awake behaviour on an active object that the application paused or resumed.</summary>
    public static void SendApplicationPause(bool paused)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b != null && b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                b.RunApplicationPause(paused);
            }
        }
    }

    public static void SendApplicationFocus(bool focused)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b != null && b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                b.RunApplicationFocus(focused);
            }
        }
    }

    public static void SendApplicationQuit()
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b != null && b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                b.RunApplicationQuit();
            }
        }
    }

    /// <summary>Names of the registered resets, in the order <see cref="Reset"/> runs them.</summary>
    public static IEnumerable<string> ResetNames => resets.Select(static r => r.Name);

    /// <summary>
    /// Adds <paramref name="reset"/> to what <see cref="Reset"/> runs, after those registered before it; a
    /// name registered again keeps its place and takes the new action. Every subsystem with process-wide
    /// state registers one, once, when it is first loaded.
    /// </summary>
    public static void RegisterReset(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        for (var i = 0; i < resets.Count; i++)
        {
            if (string.Equals(resets[i].Name, name, StringComparison.Ordinal))
            {
                resets[i] = (name, reset);
                return;
            }
        }
        resets.Add((name, reset));
    }

    /// <summary>Takes a reset out of the registry; false when none had that name.</summary>
    public static bool UnregisterReset(string name) =>
        resets.RemoveAll(r => string.Equals(r.Name, name, StringComparison.Ordinal)) > 0;

    /// <summary>
    /// Destroys every scene object, forgets all loop state, restarts the clock, then runs every
    /// registered reset (graphics, resources, UI renderer, settings, camera events, the subsystems'
    /// services and tables) in registration order; one that throws is logged and the rest still run.
    /// Tests call only this; also a full restart. With <paramref name="manualRealtime"/> the real-time
    /// clock follows the stepped one.
    /// </summary>
    public static void Reset(bool manualRealtime = true)
    {
        SceneManager.DestroyAll();
        behaviours.Clear();
        nullBehaviours = 0;
        routines.Clear();
        destroyQueue.Clear();
        lateHooks.Clear();
        RenderPasses.Clear();
        QuitRequested = false;
        InFrame = false;
        MainThread.Clear();
        MainThread.Claim();
        Time.Reset(manualRealtime);
        for (var i = 0; i < resets.Count; i++)
        {
            try
            {
                resets[i].Reset();
            }
            catch (Exception ex)
            {
                LogSink.Write(LogLevel.Error, $"Reset '{resets[i].Name}' failed: {ex}");
            }
        }
    }

    internal static void Register(Behaviour b)
    {
        b.LoopIndex = behaviours.Count;
        behaviours.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        var i = b.LoopIndex;
        if (i >= 0 && i < behaviours.Count && ReferenceEquals(behaviours[i], b))
        {
            behaviours[i] = null;
            nullBehaviours++;
        }
        b.LoopIndex = -1;
    }

    internal static void AddRoutine(Coroutine c) => routines.Add(c);

    internal static void QueueDestroy(EngineObject obj)
    {
        destroyQueue.Add(obj);
    }

    internal static void Guard<T>(T target, string phase, Action<T> call) where T : Behaviour
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            Report(target, phase, ex);
        }
    }

    internal static void Report(Behaviour b, string phase, Exception ex)
    {
        var name = b.IsDestroyed ? "(destroyed)" : b.Name;
        LogSink.Write(LogLevel.Error, $"{b.GetType().Name}.{phase} on '{name}' failed: {ex}");
    }

    private static void RunStarts()
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b != null && !b.Started && b.Awoken && b.IsActiveAndEnabled)
            {
                b.Started = true;
                b.RunStart();
            }
        }
    }

    private static void RunRoutines()
    {
        var frame = Time.frameCount;
        var n = routines.Count;
        for (var i = 0; i < n && i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.ReadyForFramePass(frame))
            {
                c.Step();
            }
        }
        CompactRoutines();
    }

    private static void RunEndOfFrameRoutines()
    {
        var n = routines.Count;
        for (var i = 0; i < n && i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.WaitsForEndOfFrame)
            {
                c.Step();
            }
        }
        CompactRoutines();
    }

    private static void CompactRoutines()
    {
        var w = 0;
        for (var r = 0; r < routines.Count; r++)
        {
            var c = routines[r];
            if (!c.IsDone)
            {
                routines[w++] = c;
            }
        }
        if (w < routines.Count)
        {
            routines.RemoveRange(w, routines.Count - w);
        }
    }

    private static void ProcessDestroys()
    {
        // OnDestroy may destroy more; those go in this frame too.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            obj.DestroyPending = false;
            if (!obj.IsDestroyed)
            {
                obj.DestroyNow();
            }
        }
        destroyQueue.Clear();
    }

    private static void CompactBehaviours()
    {
        if (nullBehaviours == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b != null)
            {
                b.LoopIndex = w;
                behaviours[w++] = b;
            }
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        nullBehaviours = 0;
    }
}
