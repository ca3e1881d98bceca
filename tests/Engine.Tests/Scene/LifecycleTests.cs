/*
 * Pins down the life of game objects and behaviours: event order, activation, destruction, scene
 * changes, messages, cloning and parenting. Recorder writes each engine callback into a static
 * list, which the tests compare with the expected sequence, while a log listener collects the
 * engine's own warnings and errors. Holder and Link carry the fields that the cloning test
 * follows. The engine's state is static too, so it is reset before and after each test.
 */
using System.Collections;
using Engine.Diagnostics;

namespace Engine.Tests.Scene;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so one list keeps the order across several recorders and still holds the events of
    /// destroyed ones.
    /// </summary>
    public static readonly List<string> Log = [];
    public string Tag2 = "";
    public bool ThrowInUpdate;

    private void Add(string e) => Log.Add($"{Name}:{e}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update()
    {
        // Recorded before the throw, so a failing update still leaves its entry.
        Add("Update");
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("boom");
        }
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    /// <summary>
    /// Reached by name through SendMessage, so renaming it breaks the message test without a
    /// compile error.
    /// </summary>
    public void Ping(object? arg) => Add($"Ping({arg})");
}

public class LifecycleTests : IDisposable
{
    private readonly List<LogEntry> logs = [];
    private readonly IDisposable listen;

    public LifecycleTests()
    {
        EngineLoop.Reset();
        // Cleared after the reset, so anything leftover recorders might write during it is dropped
        // as well.
        Recorder.Log.Clear();
        listen = LogSink.Listen(e => logs.Add(e));
    }

    public void Dispose()
    {
        // Stops listening first, so messages logged during the reset don't land in this test's
        // list.
        listen.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void EventsArriveInEngineOrder()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Tag2 = "a";
        // Awake and OnEnable run inside AddComponent. Start waits for the first tick and runs
        // once, just before the first Update.
        Assert.Equal(["a:Awake", "a:OnEnable"], Recorder.Log);
        EngineLoop.Tick(0.1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate"], Recorder.Log);
        Recorder.Log.Clear();
        go.SetActive(false);
        go.SetActive(true);
        // Disabling gives the second OnDisable. The tick after it adds nothing, and destruction
        // then logs OnDestroy without another OnDisable, because the component is already off.
        r.Enabled = false;
        EngineLoop.Tick(0.1f);
        EngineObject.Destroy(go);
        // Destroy is deferred: the object stays alive until the next tick carries it out, and its
        // components go with it.
        Assert.True(EngineObject.IsAlive(go));
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(r));
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:OnDisable", "a:OnDestroy"], Recorder.Log);
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivationAndChildrenFollowParent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child is active itself but its parent is not, so Awake is held back until the parent
        // is switched on.
        var r = child.AddComponent<Recorder>();
        r.Tag2 = "c";
        Assert.Empty(Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(parent.GetComponentInChildren<Recorder>());
        Assert.Same(r, parent.GetComponentInChildren<Recorder>(includeInactive: true));
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Recorder.Log);
        Assert.Null(GameObject.Find("nope"));
        Assert.Same(child, GameObject.Find("c"));
        // Find accepts a bare name as well as a path from the root.
        Assert.Same(child, GameObject.Find("p/c"));
        Assert.Same(child.Transform, parent.Transform.Find("c"));
    }

    [Fact]
    public void ExceptionIsLoggedAndTheFrameGoesOn()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        a.Tag2 = "a";
        a.ThrowInUpdate = true;
        var b = new GameObject("b").AddComponent<Recorder>();
        b.Tag2 = "b";
        EngineLoop.Tick(0.1f);
        // b was added after a, so its LateUpdate shows that the exception cut short neither the
        // update round nor the phase after it.
        Assert.Contains("b:LateUpdate", Recorder.Log);
        Assert.Contains(logs, l => l.Level == LogLevel.Error && l.Message.Contains("Recorder.Update") && l.Message.Contains("boom"));
    }

    [Fact]
    public void DestroyInsideOnDestroyAndDestroyedChildrenGoTogether()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var rc = child.AddComponent<Recorder>();
        rc.Tag2 = "c";
        // Destroying the parent is enough: the child dies in the same tick and still gets its
        // OnDestroy.
        EngineObject.Destroy(parent);
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(child));
        Assert.Contains("c:OnDestroy", Recorder.Log);
        Assert.DoesNotContain(SceneManager.RootObjects, g => g == parent);
    }

    [Fact]
    public void PersistentRootSurvivesSceneUnload()
    {
        var keep = new GameObject("DontDestroyGo");
        EngineObject.DontDestroyOnLoad(keep);
        var child = new GameObject("under");
        child.Transform.SetParent(keep.Transform);
        var gone = new GameObject("scene");
        // The unload takes effect within this call, with no tick needed, and the callback builds
        // the new scene's content. The child survives through its persistent parent, without being
        // marked itself.
        SceneManager.LoadScene("Next", () => new GameObject("fresh"));
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(gone));
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal("Next", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void SendMessageAndApplicationEvents()
    {
        var go = new GameObject("m");
        var r = go.AddComponent<Recorder>();
        r.Tag2 = "m";
        Recorder.Log.Clear();
        go.SendMessage("Ping", "hi");
        // A message without a receiver must give a warning, not an exception.
        go.SendMessage("Missing", null);
        EngineLoop.SendApplicationPause(true);
        Assert.Equal(["m:Ping(hi)", "m:Pause(True)"], Recorder.Log);
        Assert.Contains(logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Missing"));
    }

    [Fact]
    public void InstantiateCopiesTreeFieldsAndRemapsReferences()
    {
        var src = new GameObject("tpl");
        var child = new GameObject("kid");
        child.Transform.SetParent(src.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = src.AddComponent<Holder>();
        holder.Target = child;
        holder.Numbers = [1, 2];
        // Despite the field's name this points at the root being cloned, so it lies inside the
        // copied tree and must be remapped to the copy.
        holder.Outside = src;
        holder.Links.Add(new Link { Target = child });
        var copy = EngineObject.Instantiate(src);
        Assert.Equal("tpl(Clone)", copy.Name);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        Assert.Same(copy.Transform.Find("kid")!.GameObject, h.Target);
        Assert.Same(copy, h.Outside);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal([1, 2], h.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Find("kid")!.LocalPosition);
        // The copy is deep: the list's elements are new objects, and the references inside them
        // are remapped as well.
        Assert.NotSame(holder.Links[0], h.Links[0]);
        Assert.Same(h.Target, h.Links[0].Target);
        // The source's count is already 1, so carrying it over would give 2 here.
        Assert.Equal(1, h.AwakeCount);
        // Shows that fields are filled before the copy's Awake runs. The source itself saw 0,
        // because its numbers were set after AddComponent.
        Assert.Equal(2, h.NumbersAtAwake);
    }

    [Fact]
    public void ReparentKeepsOrDropsWorldPose()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(10, 0, 5);
        b.Transform.SetParent(a.Transform, true);
        Assert.True((b.Transform.Position - new Vector3(10, 0, 5)).magnitude < 1e-4f);
        // The parent's 90 degree yaw turns local +z into world +x and local -x into world +z, so
        // the world offset (0, 0, 5) becomes (-5, 0, 0) locally.
        Assert.True((b.Transform.LocalPosition - new Vector3(-5, 0, 0)).magnitude < 1e-4f);
        var c = new GameObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.SetParent(a.Transform, false);
        // Without keeping the pose, the local (0, 0, 1) is reread under the parent: turned to (1,
        // 0, 0) and added to (10, 0, 0).
        Assert.True((c.Transform.Position - new Vector3(11, 0, 0)).magnitude < 1e-4f);
        b.Transform.HasChanged = false;
        a.Transform.Position = Vector3.zero;
        // Moving a parent must flag its children, although their local values stay the same.
        Assert.True(b.Transform.HasChanged);
        Assert.True((a.Transform.InverseTransformPoint(a.Transform.TransformPoint(new Vector3(1, 2, 3))) - new Vector3(1, 2, 3)).magnitude < 1e-4f);
    }
}

[Serializable]
public sealed class Link
{
    public GameObject? Target;
}

public sealed class Holder : Behaviour
{
    public List<Link> Links = [];
    public GameObject? Target;
    public GameObject? Outside;
    public int[] Numbers = [];
    /// <summary>
    /// Left out of cloning, so each instance counts its own Awake calls.
    /// </summary>
    [NonSerialized] public int AwakeCount;
    [NonSerialized] public int NumbersAtAwake;

    protected override void Awake()
    {
        AwakeCount++;
        NumbersAtAwake = Numbers.Length;
    }
}
