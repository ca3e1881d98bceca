using System.Collections;
using Engine;
using Engine.UI;
using Host.Ui.Gestures;

namespace Host.Ui.Guide;

/// <summary>Added to a step's target: the player's tap on it completes the step.</summary>
public sealed class GuideEventListener : Behaviour, IUIClickHandler
{
    public int Type;
    public GuideItem? Guide;

    /// <summary>
    /// The map's script sees the tap too (a click at the tapped object's screen point; nothing when
    /// no camera shows it), then the guide moves on.
    /// </summary>
    public void OnClick()
    {
        if (!Enabled)
        {
            return;
        }
        var m = GuideManager.Instance();
        var input = InputManager.instance;
        var step = m.CurrentGuideItem();
        if (input != null && EngineObject.IsAlive(input) && step != null)
        {
            var target = step.TargetObject != null && EngineObject.IsAlive(step.TargetObject) ? step.TargetObject : GameObject;
            if (GuideUI.TryScreenPoint(target, out var screen, out _))
            {
                input.SimulateClick(new Vector3(screen.x, screen.y, 0f));
            }
        }
        Enabled = false;
        Destroy(this);
        m.PostOnNextStep(GameObject);
        m.NextStep();
    }

    /// <summary>With <see cref="GuideManager.AutoGuide"/>, taps its own object 0.5 s later.</summary>
    public void OnGuideTargetConfirm()
    {
        if (GuideManager.AutoGuide)
        {
            StartCoroutine(AutoTap());
        }
    }

    /// <summary>The screen point of the object (its box collider's centre when it has one); zero when no camera serves it.</summary>
    public static Vector3 CaculateTargetPos(GameObject? obj)
    {
        if (obj == null || !EngineObject.IsAlive(obj) || GuideUI.UiCameraFor(obj) == null)
        {
            return Vector3.zero;
        }
        GuideUI.TryScreenPoint(obj, out var s, out _);
        return new Vector3(s.x, s.y, 0f);
    }

    private IEnumerator AutoTap()
    {
        yield return new WaitForSeconds(0.5f);
        UISystem.Click(GameObject);
    }
}
