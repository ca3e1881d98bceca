/*
 * Checks that ColorSetter tints a whole object tree without touching the shared materials. Setting
 * its color gives the renderers under it their own material copies, collected in Materials, and
 * writes the colour and blend factors to those. Objects tagged with AvoidTag are left out, and the
 * copies are destroyed with the component. The two helpers build small trees whose renderers start
 * out on one shared material.
 */
using Engine;
using Engine.Rendering;
using Host.Render.Components;

namespace Host.Render.Tests.Components;

public sealed class ColorSetterTests : IDisposable
{
    public ColorSetterTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static MeshRenderer Renderer(GameObject go, Material shared)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Theory]
    [InlineData(0.5f, 5f, 10f)]
    [InlineData(0f, 5f, 10f)]
    public void SeeThroughColourBlendsAndOpaqueSwitchesBack(float alpha, float src, float dst)
    {
        var shared = new Material(Shader.Find(null));
        var root = new GameObject("root");
        var own = Renderer(root, shared);
        var child = Renderer(Child(root, "child"), shared);
        var setter = root.AddComponent<ColorSetter>();

        setter.color = new Color(1f, 0.5f, 0.5f, alpha);
        // Both renderers began with the same material, yet there are two copies: one for each
        // renderer, not one for each distinct material.
        Assert.Equal(2, setter.Materials.Count);
        foreach (var m in new[] { own.SharedMaterial!, child.SharedMaterial! })
        {
            Assert.NotSame(shared, m);
            // Any alpha below 1 in these cases, including 0, takes the see-through factors; the
            // opaque red further down must bring back 1 and 0.
            Assert.Equal(src, m.GetFloat("_SrcBlend"));
            Assert.Equal(dst, m.GetFloat("_DstBlend"));
            Assert.Equal(alpha, m.Color.a);
        }
        // The tint went to the copies, so other users of the shared material are not affected.
        Assert.Equal(Color.white, shared.Color);

        setter.color = Color.red;
        Assert.Equal(1f, own.SharedMaterial!.GetFloat("_SrcBlend"));
        Assert.Equal(0f, own.SharedMaterial!.GetFloat("_DstBlend"));
        Assert.Equal(Color.red, child.SharedMaterial!.Color);
    }

    [Fact]
    public void ATaggedChildKeepsItsMaterialAndAnEmptyTreeDoesNothing()
    {
        var shared = new Material(Shader.Find(null));
        var root = new GameObject("root");
        var avoid = Child(root, "flag");
        // The tag is set before the first colour change, since that is when the renderers are
        // collected.
        avoid.Tag = ColorSetter.AvoidTag;
        var kept = Renderer(avoid, shared);
        Renderer(Child(root, "body"), shared);
        var setter = root.AddComponent<ColorSetter>();
        setter.color = Color.blue;
        Assert.Same(shared, kept.SharedMaterial);
        Assert.Single(setter.Materials);

        var bare = new GameObject("bare").AddComponent<ColorSetter>();
        bare.color = Color.green;
        Assert.Empty(bare.Materials);
        // The colour is remembered even when there is no renderer to apply it to.
        Assert.Equal(Color.green, bare.color);
    }

    [Fact]
    public void OwnRenderersAreCollectedOnceAndCopiesDieWithTheComponent()
    {
        var shared = new Material(Shader.Find(null));
        var root = new GameObject("root");
        var own = Renderer(root, shared);
        var setter = root.AddComponent<ColorSetter>();
        setter.color = Color.gray;
        var copy = own.SharedMaterial!;
        // The renderer sits on the setter's own object and must not be counted again by the search
        // through the tree.
        Assert.Single(setter.Materials);

        // A copy destroyed by someone else is skipped.
        EngineObject.DestroyImmediate(copy);
        setter.color = Color.red;

        EngineObject.DestroyImmediate(setter);
        Assert.True(copy.IsDestroyed);
        // The component destroys the copies it made, not the material they were made from.
        Assert.False(shared.IsDestroyed);
        // The renderer may still let its copy go without harm.
        EngineObject.DestroyImmediate(root);
    }
}
