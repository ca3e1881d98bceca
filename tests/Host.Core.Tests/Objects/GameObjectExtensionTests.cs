/*
 * Checks the GameObject extensions for children, layers, components and coroutines, and that FPS
 * releases its texture. Tests build small object trees, act, and mostly call EngineLoop.Tick to
 * let destruction and routines take effect before looking at IsAlive or the remaining components.
 * StartCoroutineExt on an active object gives the routine a CoroutineBehaviour of its own as host,
 * which is removed once the routine has ended.
 */
using System.Collections;
using Engine;
using Host.Core.Delegates;
using Host.Core.Diagnostics;
using Host.Core.Objects;
using Host.Core.Routines;

namespace Host.Core.Tests.Objects;

public sealed class Marker : Behaviour;

/// <summary>
/// A bare EngineObject is enough, since the test only asks whether the texture is alive.
/// </summary>
public sealed class TextureStandIn : EngineObject;

[Collection(SceneCollection.Name)]
public class GameObjectExtensionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so this reset and the one in Dispose keep the static
    /// loop's state from passing between tests.
    /// </summary>
    public GameObjectExtensionTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void ChildrenInOrderAndRemoved()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var grandchild = Child(a, "a1");
        // Direct children only, in the order added; a1 belongs to a and dies with it below.
        Assert.Equal([a, b], root.GetAllChildren());
        root.RemoveAllChildren();
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        Assert.False(EngineObject.IsAlive(grandchild));
        Assert.True(EngineObject.IsAlive(root));
        Assert.Empty(root.GetAllChildren());
    }

    [Fact]
    public void RemoveChildrenWithComponentIncludesSelfAndInactiveWhenAsked()
    {
        var root = new GameObject("root");
        root.AddComponent<Marker>();
        var plain = Child(root, "plain");
        var marked = Child(plain, "marked");
        marked.AddComponent<Marker>();
        var hidden = Child(plain, "hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        // A null object is accepted and ignored.
        GameObjectExtension.RemoveChildrenWithComponent<Marker>(null, true);
        // marked has the component itself, so the object it is called on is removed too.
        marked.RemoveChildrenWithComponent<Marker>(false);
        // hidden is inactive and false leaves such objects out, so it outlives this call.
        plain.RemoveChildrenWithComponent<Marker>(false);
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(marked));
        Assert.True(EngineObject.IsAlive(hidden));
        Assert.True(EngineObject.IsAlive(plain));

        // With true the search reaches the inactive hidden, and root goes as well since it carries
        // a Marker.
        root.RemoveChildrenWithComponent<Marker>(true);
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(hidden));
        Assert.False(EngineObject.IsAlive(root));
    }

    [Fact]
    public void LayersByNameAndRecursively()
    {
        LayerMask.SetLayerName(9, "Terrain");
        var root = new GameObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        root.SetLayer("Terrain");
        Assert.Equal(9, root.Layer);
        // An unknown name leaves the layer as it was.
        root.SetLayer("No such layer");
        Assert.Equal(9, root.Layer);

        a.Layer = 3;
        a1.Layer = 4;
        // The walk reaches a1 although its parent's layer differs.
        root.SetLayerRecursively(5, 4);
        // Only objects on layer 4 take layer 5, so root keeps 9 and a keeps 3.
        Assert.Equal((9, 3, 5), (root.Layer, a.Layer, a1.Layer));
        root.SetLayerRecursively(7);
        Assert.Equal((7, 7, 7), (root.Layer, a.Layer, a1.Layer));
    }

    [Fact]
    public void EnsureComponentAddsOnce()
    {
        var obj = new GameObject("o");
        var first = GameObjectExtension.EnsureComponent<Marker>(obj);
        Assert.Same(first, GameObjectExtension.EnsureComponent<Marker>(obj));
        Assert.Single(obj.GetComponents<Marker>());
    }

    [Fact]
    public void ShortRoutineHostIsGoneNextFrame()
    {
        var obj = new GameObject("o");
        int runs = 0;
        IEnumerator Once()
        {
            runs++;
            yield break;
        }
        obj.StartCoroutineExt(Once());
        // The first step runs inside StartCoroutineExt, before any tick.
        Assert.Equal(1, runs);
        EngineLoop.Tick(0.1f);
        Assert.Empty(obj.GetComponents<CoroutineBehaviour>());
        Assert.True(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void TwoRoutinesGetTwoHostsThatEndIndependently()
    {
        var obj = new GameObject("o");
        var log = new List<string>();
        IEnumerator Frames(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                yield return null;
            }
            log.Add(name);
        }
        obj.StartCoroutineExt(Frames("short", 1));
        obj.StartCoroutineExt(new EnumeratorDelegate(() => Frames("long", 4)));
        Assert.Equal(2, obj.GetComponents<CoroutineBehaviour>().Length);
        // "short" waits for one frame, so two ticks are enough for it to finish and lose its host,
        // while "long" with four waits is still running.
        EngineLoop.Tick(0.1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(["short"], log);
        Assert.Single(obj.GetComponents<CoroutineBehaviour>());
        // Two ticks are spent already; four more cover the remaining waits and the removal of the
        // host.
        for (int i = 0; i < 4; i++)
        {
            EngineLoop.Tick(0.1f);
        }
        Assert.Equal(["short", "long"], log);
        Assert.Empty(obj.GetComponents<CoroutineBehaviour>());
    }

    [Fact]
    public void DestroyingObjectStopsRoutine()
    {
        var obj = new GameObject("o");
        int steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        obj.StartCoroutineExt(Forever());
        EngineLoop.Tick(0.1f);
        EngineObject.Destroy(obj);
        // Destruction is given this tick to take effect, so steps is read after it; later ticks
        // must not raise the count.
        EngineLoop.Tick(0.1f);
        int seen = steps;
        EngineLoop.Tick(0.1f);
        EngineLoop.Tick(0.1f);
        Assert.Equal(seen, steps);
    }

    [Fact]
    public void InactiveObjectGetsNoLingeringHost()
    {
        var obj = new GameObject("o");
        obj.SetActive(false);
        bool ran = false;
        IEnumerator Mark()
        {
            ran = true;
            yield break;
        }
        // An inactive object does not start the routine, and no host may stay behind on it.
        obj.StartCoroutineExt(Mark());
        Assert.False(ran);
        Assert.Empty(obj.GetComponents<CoroutineBehaviour>());

        // A host added by hand to an inactive object removes itself too.
        var host = obj.AddComponent<CoroutineBehaviour>();
        host.Run(Mark());
        EngineLoop.Tick(0.1f);
        Assert.False(ran);
        Assert.False(EngineObject.IsAlive(host));
    }

    [Fact]
    public void FpsUnloadsItsTexture()
    {
        var obj = new GameObject("fps");
        var fps = obj.AddComponent<FPS>();
        var texture = new TextureStandIn();
        fps.Texture = texture;
        EngineLoop.Tick(0.25f);
        Assert.Equal(0, fps.Frames);
        // No tick follows DestroyImmediate, so the texture and the reference to it must be gone at
        // once.
        EngineObject.DestroyImmediate(obj);
        Assert.False(EngineObject.IsAlive(texture));
        Assert.Null(fps.Texture);
    }
}
