using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Ui.Guide;

/// <summary>
/// The scripts' front of the guide engine: starts a guide from JSON and calls the script back with
/// 1 when it finishes or 2 when a step's target was not found in time.
/// </summary>
public sealed class GuideManagerWrapper
{
    public const int Finished = 1;
    public const int TimedOut = 2;

    private static GuideManagerWrapper? instance;

    private Action? finish;
    private Action? timeOut;

    private GuideManagerWrapper()
    {
    }

    public static GuideManagerWrapper Instance() => instance ??= new GuideManagerWrapper();

    /// <summary>
    /// Starts the guide at once (a running guide is reset first). <paramref name="timeout"/> in
    /// seconds sets the search limit; a negative value keeps it. An empty or malformed step list
    /// finishes at once and calls back 1.
    /// </summary>
    public void ActiveGuide(string? name, string? json, Callback<int>? callback, float timeout)
    {
        _ = name;
        var m = GuideManager.Instance();
        if (m.HaveGuideData || m.behaviour != null)
        {
            m.Reset();
        }
        Unhook(m);
        Action<Engine.GameObject?, int> onNext = static (_, _) => { };
        Action? onFinish = null;
        Action? onTimeOut = null;
        onFinish = () =>
        {
            Unhook(m);
            callback?.Invoke(Finished);
        };
        onTimeOut = () =>
        {
            Unhook(m);
            callback?.Invoke(TimedOut);
        };
        nextStepHandler = onNext;
        finish = onFinish;
        timeOut = onTimeOut;
        m.onNextStep += onNext;
        m.OnGuideFinish += onFinish;
        m.FindTargetTimeOutCallback += onTimeOut;
        if (timeout > -1.4e-45f)
        {
            m.TimeOutLimit = timeout;
        }
        m.ActiveGuideJSON(json);
    }

    /// <summary>The connection dropped: the guide ends without calling the script.</summary>
    public void LostConnection() => GuideManager.Instance().Reset();

    /// <summary>The game restarts: unhook and forget the wrapper.</summary>
    internal static void DestroyAll()
    {
        if (instance == null)
        {
            return;
        }
        Logger.Log("clean GuideManagerWrapper");
        if (GuideManager.Exists)
        {
            instance.Unhook(GuideManager.Instance());
        }
        instance = null;
    }

    internal static void ResetAll() => instance = null;

    private Action<Engine.GameObject?, int>? nextStepHandler;

    private void Unhook(GuideManager m)
    {
        if (nextStepHandler != null)
        {
            m.onNextStep -= nextStepHandler;
        }
        if (finish != null)
        {
            m.OnGuideFinish -= finish;
        }
        if (timeOut != null)
        {
            m.FindTargetTimeOutCallback -= timeOut;
        }
        nextStepHandler = null;
        finish = null;
        timeOut = null;
    }
}
