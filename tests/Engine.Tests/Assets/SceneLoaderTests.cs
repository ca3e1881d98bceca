/*
 * Checks how scenes are loaded by name, from a bundle or from a registered factory, at once or
 * over several frames. A load destroys the objects of the old scene, keeps those marked with
 * DontDestroyOnLoad and then builds the new ones; a failed load leaves the old scene alone.
 * Asynchronous loads advance only as the tests call EngineLoop.Tick. Bundles, engine state and the
 * probe's list of awakened objects are global, so the constructor clears them before each test.
 */
using System.Collections;
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Tests.Bundles;

namespace Engine.Tests.Assets;

public class SceneLoaderTests : IDisposable
{
    private readonly BundleScope bundles;

    public SceneLoaderTests()
    {
        EngineLoop.Reset();
        bundles = new BundleScope();
        // The list is static and outlives a test; entries left from an earlier one would break the
        // exact comparison of awakened objects.
        PrefabProbe.Awakes.Clear();
    }

    public void Dispose()
    {
        bundles.Dispose();
        EngineLoop.Reset();
    }

    /// <summary>
    /// The prefab shares the name "Login" with the scene, so a lookup that ignores the asset kind
    /// could pick the wrong entry.
    /// </summary>
    private static AssetBundle OpenSceneBundle()
    {
        var w = new BundleWriter("login_scene");
        w.AddText("Assets/Scenes/Login.scene", BundleAssetKind.Scene, """
            {"name": "Login", "objects": [
              {"name": "Camera", "position": {"x": 0, "y": 10, "z": -5}},
              {"name": "Boot", "components": [{"type": "PrefabProbe", "fields": {"count": 1, "target": {"$ref": "Camera"}}}],
               "children": [{"name": "Hidden", "active": false}]},
              {"name": "Off", "active": false, "components": [{"type": "PrefabProbe"}]}
            ]}
            """);
        w.AddText("Assets/Scenes/Login.prefab", BundleAssetKind.Prefab, """{"name": "NotTheScene"}""");
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    private static GameObject Persistent()
    {
        var keep = new GameObject("DontDestroyGo");
        // The child shows that marking the root is enough to keep its whole subtree.
        new GameObject("Network").Transform.SetParent(keep.Transform, false);
        EngineObject.DontDestroyOnLoad(keep);
        return keep;
    }

    [Fact]
    public void Loading_replaces_the_scene_and_keeps_the_persistent_root()
    {
        var bundle = OpenSceneBundle();
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        // Paths come back in lower case, and the prefab is not listed as a scene.
        Assert.Equal(["assets/scenes/login.scene"], bundle.GetAllScenePaths());
        var keep = Persistent();
        var old = new GameObject("OldScene");

        Assert.True(SceneLoader.LoadScene("Login"));

        Assert.False(EngineObject.IsAlive(old));
        Assert.True(EngineObject.IsAlive(keep));
        Assert.NotNull(GameObject.Find("DontDestroyGo/Network"));
        Assert.Equal("Login", SceneManager.ActiveSceneName);
        var boot = GameObject.Find("Boot")!;
        // The $ref in the JSON names another object of the same scene and must resolve to that
        // live instance.
        Assert.Same(GameObject.Find("Camera"), boot.GetComponent<PrefabProbe>()!.target);
        Assert.Equal(10f, GameObject.Find("Camera")!.Transform.Position.y);
        Assert.Null(GameObject.Find("NotTheScene"));
        Assert.False(boot.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        // Awake saw the filled fields; the inactive root did not wake.
        Assert.Equal(["Boot:1:Camera"], PrefabProbe.Awakes);

        // A second load replaces the first scene's objects again.
        Assert.True(SceneLoader.LoadScene("login"));
        // Exactly one Boot remains: had the first load's objects survived, there would be two.
        Assert.Single(SceneManager.RootObjects, r => r.Name == "Boot");
        Assert.True(EngineObject.IsAlive(keep));
    }

    [Fact]
    public void Async_load_runs_over_frames_and_a_routine_can_wait_for_it()
    {
        OpenSceneBundle();
        var old = new GameObject("OldScene");
        // The host must be persistent, since the load destroys ordinary objects and the waiting
        // coroutine would go with its owner.
        var host = Persistent().AddComponent<WaitHost>();
        SceneLoadOperation? op = null;
        var resumedAtFrame = -1;
        host.StartCoroutine(Run());

        IEnumerator Run()
        {
            op = SceneLoader.LoadSceneAsync("Login");
            yield return op;
            resumedAtFrame = Time.frameCount;
        }

        // StartCoroutine runs the routine up to its first yield right away, so the operation
        // exists before any tick.
        Assert.NotNull(op);
        Assert.False(op!.IsDone);
        EngineLoop.Tick(0.02f);
        Assert.False(op.IsDone);
        // After the first tick the load is still pending and the old scene intact; the second tick
        // makes the swap.
        Assert.True(EngineObject.IsAlive(old));
        EngineLoop.Tick(0.02f);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.False(EngineObject.IsAlive(old));
        Assert.NotNull(GameObject.Find("Boot"));
        // The routine may resume a little after the operation is done, so up to three more frames
        // are allowed.
        for (var i = 0; i < 3 && resumedAtFrame < 0; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        Assert.True(resumedAtFrame > 0);
    }

    /// <summary>
    /// An empty behaviour that merely gives the coroutine a component to run on.
    /// </summary>
    public sealed class WaitHost : Behaviour
    {
    }

    [Fact]
    public void A_missing_scene_keeps_the_old_one_and_reports_why()
    {
        var old = new GameObject("OldScene");
        Assert.False(SceneLoader.LoadScene("Nowhere"));
        var op = SceneLoader.LoadSceneAsync("Nowhere");
        var completed = false;
        // The handler is attached after the load has started and must still be called, even though
        // the load fails.
        op.Completed += _ => completed = true;
        for (var i = 0; i < 3; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Contains("Nowhere", op.Error);
        Assert.True(EngineObject.IsAlive(old));
        // One error line for each of the two failed attempts.
        Assert.Equal(2, bundles.Logs.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Built_in_scenes_load_when_no_bundle_has_the_name()
    {
        // No bundle is loaded in this test, so the name can be found only through the registered
        // factory, which builds the scene's objects.
        SceneLoader.RegisterBuiltinScene("Launch", () => new GameObject("Launcher"));
        Assert.True(SceneLoader.CanLoad("Launch"));
        Assert.True(SceneLoader.LoadScene("Launch"));
        Assert.NotNull(GameObject.Find("Launcher"));
    }
}
