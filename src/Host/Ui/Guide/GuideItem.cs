/*
 * Runs the steps of a guide as coroutines on the guide root. GuideManager.ParseGuideList creates
 * each item and fills it through Parse, and GuideManager.NextStep starts its DoGuide. In click and
 * drag steps DoGuide waits on FindTarget, switches the other colliders off, shows the step's
 * screen and leaves a GuideEventListener on the target. DoGuide then ends without waiting for the
 * player: the listener's tap calls NextStep. StopGuide ends a search from outside by raising
 * StopSearch, which the search loops poll.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Host.Ui.Guide;

/// <summary>One guide step: finds its targets, blocks the rest of the interface and shows its screen.</summary>
public class GuideItem
{
    public bool StopSearch;
    public int Type;
    public string TargetPath = string.Empty;
    public GameObject? TargetObject;
    public string TipString = string.Empty;
    /// <summary>
    /// Set by ParseGuideList on non-key steps only: kinds 2, 2, 0 give both scenario steps the
    /// click step. Stays null when no key step follows.
    /// </summary>
    public GuideItem? NextKeyItem;
    public float searchStartTime;
    /// <summary>
    /// Read by the click search alone. A queued guide's first search runs with none set, so it
    /// waits without a limit.
    /// </summary>
    public Action? TimeOutCall;

    public virtual bool IsKeyNode() => true;

    /// <summary>Searches the step's target; the base waits one frame.</summary>
    public virtual IEnumerator FindTarget(Action? found)
    {
        yield return null;
    }

    public virtual IEnumerator DoGuide()
    {
        yield return null;
    }

    public virtual void Parse(GuideJsonItem record)
    {
    }

    public virtual void StopGuide() => StopSearch = true;

    protected static GuideManager Manager => GuideManager.Instance();

    /// <summary>
    /// An empty path finds nothing, so a click step without one searches until it times out or is
    /// stopped.
    /// </summary>
    protected static GameObject? FindPath(string? path) => string.IsNullOrEmpty(path) ? null : GameObject.Find(path);

    /// <summary>The first UI camera on the object's topmost ancestor or its active descendants; none for no object.</summary>
    internal static UICamera? RootCamera(GameObject? obj)
    {
        if (obj == null || !EngineObject.IsAlive(obj))
        {
            return null;
        }
        var top = obj.Transform.Root.GameObject;
        // A switched-off camera still counts: it means the target's screen is not showing.
        return top.GetComponent<UICamera>() ?? top.GetComponentInChildren<UICamera>(false);
    }
}

/// <summary>Points the arrow at one button and waits for the tap.</summary>
public sealed class ClickGuideItem : GuideItem
{
    public override void Parse(GuideJsonItem record)
    {
        Type = record.type;
        TargetPath = record.path ?? string.Empty;
        TipString = record.tipStr ?? string.Empty;
    }

    public override void StopGuide()
    {
        StopSearch = true;
        if (TargetObject != null && EngineObject.IsAlive(TargetObject))
        {
            foreach (var l in TargetObject.GetComponents<GuideEventListener>())
            {
                // Removed at once, because a guide started in the same call may pick this object
                // and adds a listener only if it finds none.
                EngineObject.DestroyImmediate(l);
            }
        }
    }

    public override IEnumerator FindTarget(Action? found)
    {
        var m = Manager;
        searchStartTime = Time.realtimeSinceStartup;
        TargetObject = FindPath(TargetPath);
        var switched = false;
        if (TargetObject != null)
        {
            // Blocks the whole interface once per search, here or after the first 0.1 s wait.
            // DoGuide's later call gives the target its collider back.
            m.DisableOtherColliders(null);
            switched = true;
        }
        while (true)
        {
            while ((TargetObject != null && EngineObject.IsAlive(TargetObject)) || StopSearch)
            {
                var cam = RootCamera(TargetObject);
                // A target without a camera counts as showing. A stopped search also leaves here,
                // perhaps with a null target, so found must check StopSearch, as
                // GuideManager.StartQueued does.
                if (cam == null || cam.Enabled)
                {
                    found?.Invoke();
                    yield break;
                }
                TargetObject = null; // its screen is not showing: look again
            }
            yield return new WaitForSeconds(0.1f);
            TargetObject = FindPath(TargetPath);
            if (!switched)
            {
                m.DisableOtherColliders(null);
                switched = true;
            }
            if (TimeOutCall != null && Time.realtimeSinceStartup - searchStartTime > m.TimeOutLimit)
            {
                var call = TimeOutCall;
                // Cleared first so it fires once per search. With the default limit of 20, the
                // first poll past 20 s calls OnFindTargetTimeOut, whose Reset stops the current
                // step.
                TimeOutCall = null;
                call();
            }
        }
    }

    public override IEnumerator DoGuide()
    {
        var m = Manager;
        TimeOutCall = m.OnFindTargetTimeOut;
        while (true)
        {
            yield return FindTarget(null);
            if (TargetObject != null && EngineObject.IsAlive(TargetObject))
            {
                break;
            }
            if (StopSearch)
            {
                yield break; // a stopped search ends the step instead of looking again without end
            }
        }
        var target = TargetObject;
        if (target.GetComponent<GuideEventListener>() == null)
        {
            target.AddComponent<GuideEventListener>();
        }
        // Needs the listener already attached, since that is what receives the message. With
        // AutoGuide it taps 0.5 s later, after the target's collider returns at 0.2 s.
        target.SendMessage("OnGuideTargetConfirm");
        m.DisableOtherColliders([target]);
        m.ShowGuideUI(m.GetGuideUI(Type)?.GenerateGuideUI(this));
    }
}

/// <summary>Frames the drag's start object and waits for a tap on its target.</summary>
public sealed class DragGuideItem : GuideItem
{
    public string From = string.Empty;
    public string To = string.Empty;
    public GameObject? FromObj;
    public GameObject? ToObj;

    public override void Parse(GuideJsonItem record)
    {
        Type = record.type;
        From = record.from ?? string.Empty;
        To = record.to ?? string.Empty;
        TipString = record.tipStr ?? string.Empty;
    }

    public override IEnumerator FindTarget(Action? found)
    {
        FromObj = FindPath(From);
        // The two ends are sought in turn, without a time limit. A stop falls through both loops
        // and still calls found, so DoGuide checks again.
        while (FromObj == null && !StopSearch)
        {
            yield return new WaitForSeconds(0.1f);
            FromObj = FindPath(From);
        }
        ToObj = FindPath(To);
        while (ToObj == null && !StopSearch)
        {
            yield return new WaitForSeconds(0.1f);
            ToObj = FindPath(To);
        }
        found?.Invoke();
    }

    public override IEnumerator DoGuide()
    {
        yield return FindTarget(null);
        if (StopSearch || FromObj == null || ToObj == null)
        {
            yield break;
        }
        var m = Manager;
        m.DisableOtherColliders([FromObj, ToObj]);
        m.ShowGuideUI(m.GetGuideUI(Type)?.GenerateGuideUI(this));
        if (ToObj.GetComponent<GuideEventListener>() == null)
        {
            // TargetObject stays null in a drag step, so the listener simulates its click at its
            // own object, the drag's end.
            var l = ToObj.AddComponent<GuideEventListener>();
            l.Type = 1;
            l.Guide = this;
        }
    }
}

/// <summary>Waits for the next key step's target and holds the interface for a story scene.</summary>
public sealed class ScenarioGuideItem : GuideItem
{
    public int StoryGid;

    public override bool IsKeyNode() => false;

    public override void Parse(GuideJsonItem record)
    {
        Type = record.type;
        StoryGid = record.storyId;
    }

    public override IEnumerator DoGuide()
    {
        var m = Manager;
        if (NextKeyItem != null)
        {
            // FindTarget sets no limit itself, so the waiting step lends the key step its
            // time-out.
            NextKeyItem.TimeOutCall = m.OnFindTargetTimeOut;
            yield return NextKeyItem.FindTarget(null);
        }
        else
        {
            yield return null;
        }
        m.DisableOtherColliders(null);
        // The result is not passed to ShowGuideUI, so DestroyGuideUI does not remove it. This
        // method does not advance the guide either; NextStep must be called from elsewhere.
        m.GetGuideUI(Type)?.GenerateGuideUI(this);
    }
}
