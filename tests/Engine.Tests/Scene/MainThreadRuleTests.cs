#if DEBUG
using Engine.Rendering;

namespace Engine.Tests.Scene;

// Debug builds assert the main-thread rule; release builds compile the checks away.
public sealed class MainThreadRuleTests : IDisposable
{
    private readonly GameObject existing;
    private readonly Probe probe;
    private readonly Texture2D texture;
    private readonly Mesh mesh;
    private readonly Material material;

    public MainThreadRuleTests()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        existing = new GameObject("existing");
        probe = existing.AddComponent<Probe>();
        texture = new Texture2D(2, 2);
        mesh = BuiltinMeshes.CreateQuad();
        material = new Material(Shader.Find("Unlit/Texture"));
    }

    public void Dispose() => EngineLoop.Reset();

    private sealed class Probe : Behaviour
    {
    }

    private static Exception? OnWorker(Action action)
    {
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        worker.Start();
        worker.Join();
        return caught;
    }

    public static TheoryData<string> Actions =>
        ["create", "add component", "enable", "activate", "destroy", "destroy now", "upload texture", "upload mesh", "tick"];

    private void Run(string action)
    {
        switch (action)
        {
            case "create": _ = new GameObject("off main"); break;
            case "add component": existing.AddComponent<Probe>(); break;
            case "enable": probe.Enabled = false; break;
            case "activate": existing.SetActive(false); break;
            case "destroy": EngineObject.Destroy(existing); break;
            case "destroy now": EngineObject.DestroyImmediate(existing); break;
            case "upload texture": texture.Apply(); break;
            case "upload mesh": Graphics.DrawMeshNow(mesh, Matrix4x4.identity, material); break;
            case "tick": EngineLoop.Tick(0.016f); break;
            default: throw new ArgumentOutOfRangeException(nameof(action));
        }
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void Engine_work_off_the_main_thread_is_refused_and_changes_nothing(string action)
    {
        var error = OnWorker(() => Run(action));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", refused.Message, StringComparison.Ordinal);
        Assert.True(EngineObject.IsAlive(existing));
        Assert.True(existing.ActiveSelf);
        Assert.True(probe.Enabled);
        Assert.DoesNotContain(SceneManager.RootObjects, o => o.Name == "off main");
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void The_same_work_on_the_main_thread_is_allowed(string action) => Run(action);

    [Fact]
    public void A_thread_that_claims_the_main_thread_may_do_engine_work()
    {
        var error = OnWorker(() =>
        {
            MainThread.Claim();
            _ = new GameObject("claimed");
        });
        MainThread.Claim();

        Assert.Null(error);
    }
}
#endif
