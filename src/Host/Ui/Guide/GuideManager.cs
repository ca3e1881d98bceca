using System.Collections;
using Engine;
using Engine.Physics;
using Engine.UI;
using Host.Core.Data;
using Host.Core.Logging;
using Host.Ui.Gestures;

namespace Host.Ui.Guide;

/// <summary>
/// The guide engine: turns a guide's JSON into steps, runs them one after another on the guide root,
/// switches every other touch target off while a step waits for the player, shows the step's
/// screen, and raises finish and time-out events. One instance; main thread only.
/// </summary>
public sealed class GuideManager
{
    public const string RootName = "GuideBehaviour";
    public const string RootTemplate = "GuideUIRoot.prefab";
    public const float DefaultTimeOut = 20f;

    private static GuideManager? instance;

    private readonly Dictionary<int, GuideUI> uiByType = [];
    private readonly Dictionary<int, Func<GuideItem>> itemTypeByType = [];
    private readonly List<int> preparedGuideIds = [];
    private readonly List<GuideSum> pendingSums = [];
    private readonly List<GuideItem> waitingKeyItems = [];

    // The colliders this guide switched off: only these come back on.
    private readonly HashSet<BoxCollider> switchedOff = [];
    private readonly List<BoxCollider> colliderScratch = [];

    private GuideSum? activeSum;
    private List<GuideItem>.Enumerator stepEnumerator;
    private bool hasEnumerator;
    private GuideItem? currentItem;
    private bool collidersDisabled;
    private bool gesturesSwitchedOff;

    private GuideManager()
    {
        RegisterUI(0, new GuideUITestImp());
        RegisterUI(1, new DragGuideUIImp());
        RegisterUI(2, new ScenarioGuideUIImp());
        RegisterItem(0, static () => new ClickGuideItem());
        RegisterItem(1, static () => new DragGuideItem());
        RegisterItem(2, static () => new ScenarioGuideItem());
    }

    public GuideBehaviour? behaviour { get; private set; }

    public UICamera? UICamera { get; private set; }

    public List<Vector3> Corners { get; } = [];

    public GameObject? shownGuideUI { get; private set; }

    /// <summary>When set, click steps tap their own target 0.5 s after it is confirmed.</summary>
    public static bool AutoGuide { get; set; }

    public bool InGuide { get; private set; }

    public bool HaveGuideData => InGuide || pendingSums.Count > 0;

    /// <summary>Seconds a step may search for its target; kept across guides.</summary>
    public float TimeOutLimit { get; set; } = DefaultTimeOut;

    public event Action? OnGuideFinish;

    public event Action<GameObject?, int>? onNextStep;

    public event Action? FindTargetTimeOutCallback;

    public static GuideManager Instance() => instance ??= new GuideManager();

    internal static bool Exists => instance != null;

    public void RegisterUI(int type, GuideUI ui)
    {
        if (!uiByType.TryAdd(type, ui))
        {
            Logger.LogWarning("<color=yellow>type: " + type + " already registered. </color>");
        }
    }

    public void RegisterItem(int type, Func<GuideItem> create)
    {
        if (!itemTypeByType.TryAdd(type, create))
        {
            Logger.LogWarning("<color=yellow>type: " + type + " already registered. </color>");
        }
    }

    public GuideUI? GetGuideUI(int type) => uiByType.GetValueOrDefault(type);

    /// <summary>Starts a guide of these steps at once (replacing a running one).</summary>
    public void ActiveGuideJSON(string? json)
    {
        EnsureRoot();
        var sum = new GuideSum();
        sum.Init(ParseGuideList(json), GuideSum.Type.force);
        StartGuide(sum);
    }

    /// <summary>The steps of a guide's JSON; malformed text gives an empty list (logged), unknown step kinds are skipped.</summary>
    public List<GuideItem> ParseGuideList(string? json)
    {
        var result = new List<GuideItem>();
        if (string.IsNullOrWhiteSpace(json))
        {
            Logger.LogError("Guide JSON is empty");
            return result;
        }
        GuideJsonItem[] records;
        try
        {
            records = JsonHelper.GetJsonArray<GuideJsonItem>(json);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.LogError("Guide JSON is malformed: " + ex.Message);
            return result;
        }
        var waiting = new List<GuideItem>();
        foreach (var r in records)
        {
            if (r == null)
            {
                continue;
            }
            if (!itemTypeByType.TryGetValue(r.type, out var create))
            {
                Logger.LogError("Can't find guideItemType which type is : " + r.type);
                continue;
            }
            var item = create();
            item.Parse(r);
            result.Add(item);
            if (!item.IsKeyNode())
            {
                waiting.Add(item);
            }
            else
            {
                foreach (var w in waiting)
                {
                    w.NextKeyItem = item;
                }
                waiting.Clear();
            }
        }
        return result;
    }

    public GuideItem? CurrentGuideItem() => InGuide ? currentItem : null;

    /// <summary>Moves to the next step, or finishes the guide after the last one.</summary>
    public void NextStep()
    {
        try
        {
            DestroyGuideUI();
            collidersDisabled = false;
            if (activeSum == null || !hasEnumerator)
            {
                return;
            }
            if (stepEnumerator.MoveNext())
            {
                currentItem = stepEnumerator.Current;
                if (currentItem == null)
                {
                    Reset();
                    return;
                }
                behaviour?.StartCoroutine(currentItem.DoGuide());
                return;
            }
            currentItem = null;
            hasEnumerator = false;
            InGuide = false;
            OnGuideFinish?.Invoke();
            if (behaviour != null && EngineObject.IsAlive(behaviour))
            {
                behaviour.StartCoroutine(EnableCollidersLater());
            }
            else
            {
                EnableColliders();
            }
            ActiveGuide();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.LogError("Guide step failed: " + ex);
            Reset();
        }
    }

    /// <summary>Raises <see cref="onNextStep"/> with the index of the current step (-1 when none).</summary>
    public void PostOnNextStep(GameObject? obj)
    {
        var index = activeSum != null && currentItem != null ? activeSum.GuideList.IndexOf(currentItem) : -1;
        onNextStep?.Invoke(obj, index);
    }

    /// <summary>Shows a step's screen under the guide root and tells it the UI camera's corners.</summary>
    public void ShowGuideUI(GameObject? screen)
    {
        if (screen == null)
        {
            return;
        }
        shownGuideUI = screen;
        if (behaviour != null && EngineObject.IsAlive(behaviour))
        {
            screen.Transform.SetParent(behaviour.Transform, true);
        }
        screen.Transform.LocalScale = Vector3.one;
        screen.SendMessage("OnShowGuideUI", Corners);
    }

    public void DestroyGuideUI()
    {
        if (shownGuideUI != null && EngineObject.IsAlive(shownGuideUI))
        {
            EngineObject.Destroy(shownGuideUI);
        }
        shownGuideUI = null;
    }

    /// <summary>
    /// Switches every enabled box collider of the scene off (the targets' own back on 0.2 s later)
    /// and the gesture recogniser with them.
    /// </summary>
    public void DisableOtherColliders(GameObject?[]? targets)
    {
        collidersDisabled = true;
        colliderScratch.Clear();
        SceneColliders(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (!c.Enabled && !switchedOff.Contains(c))
            {
                continue; // the game had it off
            }
            c.Enabled = false;
            switchedOff.Add(c);
            if (targets != null && Array.IndexOf(targets, c.GameObject) >= 0 && behaviour != null && EngineObject.IsAlive(behaviour))
            {
                behaviour.StartCoroutine(EnableLater(c));
            }
        }
        colliderScratch.Clear();
        var input = InputManager.instance;
        if (input != null && EngineObject.IsAlive(input) && input.Enabled)
        {
            input.Enabled = false;
            gesturesSwitchedOff = true;
        }
    }

    /// <summary>Switches back on what the guide switched off (colliders the game had off stay off) and the gestures.</summary>
    public void EnableColliders()
    {
        foreach (var c in switchedOff)
        {
            if (EngineObject.IsAlive(c))
            {
                c.Enabled = true;
            }
        }
        switchedOff.Clear();
        var input = InputManager.instance;
        if (gesturesSwitchedOff && input != null && EngineObject.IsAlive(input))
        {
            input.Enabled = true;
        }
        gesturesSwitchedOff = false;
    }

    public void OnFindTargetTimeOut()
    {
        EnableColliders();
        var handlers = FindTargetTimeOutCallback;
        FindTargetTimeOutCallback = null;
        // The guide ends before the scripts hear of it, so a guide they start in answer is not ended with it.
        Reset();
        handlers?.Invoke();
    }

    public void StopGuide() => Reset();

    /// <summary>Ends everything: searches, the step, the queue, the events, the screen and the guide root.</summary>
    public void Reset()
    {
        foreach (var k in waitingKeyItems)
        {
            k.StopGuide();
        }
        waitingKeyItems.Clear();
        currentItem?.StopGuide();
        currentItem = null;
        preparedGuideIds.Clear();
        pendingSums.Clear();
        activeSum = null;
        hasEnumerator = false;
        FindTargetTimeOutCallback = null;
        OnGuideFinish = null;
        onNextStep = null;
        DestroyGuideUI();
        InGuide = false;
        EnableColliders();
        collidersDisabled = false;
        if (behaviour != null && EngineObject.IsAlive(behaviour))
        {
            // Renamed so a guide started later this frame makes a new root instead of finding this one.
            behaviour.GameObject.Name = RootName + " (ended)";
            EngineObject.Destroy(behaviour.GameObject);
        }
        behaviour = null;
        UICamera = null;
        Corners.Clear();
    }

    public void ClearFinishEvent() => OnGuideFinish = null;

    /// <summary>Queues a guide by id (an id already queued is refused).</summary>
    public void PrepareGuideJson(int id, string? json, GuideSum.Type type)
    {
        if (preparedGuideIds.Contains(id))
        {
            Logger.LogWarning("prevent guide : " + id);
            return;
        }
        Logger.Log(json);
        var list = ParseGuideList(json);
        if (list.Count == 0)
        {
            return;
        }
        var sum = new GuideSum();
        sum.Init(list, type);
        pendingSums.Add(sum);
        preparedGuideIds.Add(id);
    }

    /// <summary>Starts the first queued guide once its first key step's target is found.</summary>
    public void ActiveGuide()
    {
        if (InGuide || waitingKeyItems.Count > 0 || pendingSums.Count == 0)
        {
            return;
        }
        EnsureRoot();
        behaviour?.StartCoroutine(StartQueued(pendingSums[0]));
    }

    private IEnumerator StartQueued(GuideSum? sum)
    {
        if (sum == null || sum.GuideList.Count == 0 || InGuide)
        {
            yield break;
        }
        var key = sum.GuideList.Find(static s => s.IsKeyNode());
        if (key == null)
        {
            yield break;
        }
        waitingKeyItems.Add(key);
        yield return key.FindTarget(() =>
        {
            pendingSums.Remove(sum);
            waitingKeyItems.Remove(key);
            if (!key.StopSearch)
            {
                StartGuide(sum);
            }
        });
    }

    private void StartGuide(GuideSum sum)
    {
        if (currentItem != null)
        {
            // A guide replaced while a step runs: that step's search and screen end with it.
            currentItem.StopGuide();
            currentItem = null;
            DestroyGuideUI();
        }
        InGuide = true;
        activeSum = sum;
        stepEnumerator = sum.GuideList.GetEnumerator();
        hasEnumerator = true;
        NextStep();
    }

    /// <summary>Finds or makes the guide root; refills the UI camera and its corners.</summary>
    internal void EnsureRoot()
    {
        if (behaviour != null && EngineObject.IsAlive(behaviour))
        {
            return;
        }
        var root = GameObject.Find(RootName);
        if (root == null)
        {
            var template = UiServices.Current.TemplateSource(RootTemplate);
            if (template != null)
            {
                root = EngineObject.Instantiate(template);
            }
            else
            {
                Logger.LogError("Cannot load the template " + RootTemplate);
                root = new GameObject(RootName);
            }
            root.Name = RootName;
            EngineObject.DontDestroyOnLoad(root);
        }
        behaviour = root.GetComponent<GuideBehaviour>() ?? root.AddComponent<GuideBehaviour>();
        UICamera = root.GetComponentInChildren<UICamera>(true);
        Corners.Clear();
        if (UICamera != null)
        {
            foreach (var c in UICamera.GetWorldCorners())
            {
                Corners.Add(root.Transform.InverseTransformPoint(c));
            }
        }
    }

    private IEnumerator EnableCollidersLater()
    {
        yield return null;
        yield return null;
        if (!collidersDisabled)
        {
            EnableColliders();
        }
    }

    private IEnumerator EnableLater(BoxCollider c)
    {
        yield return new WaitForSeconds(0.2f);
        if (EngineObject.IsAlive(c))
        {
            c.Enabled = true;
            switchedOff.Remove(c);
        }
    }

    private static void SceneColliders(List<BoxCollider> into)
    {
        var roots = SceneManager.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!Engine.Assets.Prefab.IsTemplate(roots[i]))
            {
                roots[i].GetComponentsInChildren(true, into);
            }
        }
    }

    /// <summary>Forgets the instance (the engine reset).</summary>
    internal static void ResetAll()
    {
        instance = null;
        AutoGuide = false;
    }
}
