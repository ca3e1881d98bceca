using System.Collections;
using Engine;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Core.Routines;

/// <summary>
/// Runs one per-frame routine on its scene object and removes itself when the routine ends (the scene
/// object stays). Stopping or destroying the object stops the routine with it. Main thread only.
/// </summary>
public sealed class CoroutineBehaviour : Behaviour
{
    /// <summary>Runs <paramref name="routine"/> to its end, then destroys this component.</summary>
    public void Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            // A routine cannot start here; a host left behind would never go away.
            Logger.LogError("CoroutineBehaviour.Run on an inactive object: " + Name);
            Destroy(this);
            return;
        }
        StartCoroutine(RunThenRemove(routine));
    }

    /// <summary>Calls <paramref name="factory"/> once for the routine, then as <see cref="Run(IEnumerator)"/>.</summary>
    public void Run(EnumeratorDelegate factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Run(factory());
    }

    private IEnumerator RunThenRemove(IEnumerator routine)
    {
        yield return StartCoroutine(routine);
        if (IsAlive(this))
        {
            Destroy(this);
        }
    }
}
