/*
 * Checks who owns a material and where a shader property gets its value. Reading Material or
 * Materials on a renderer puts private copies into its slots, while the Shared variants return
 * whatever the slots hold. ShaderPropertyLookup resolves a value from property block, material,
 * globals and shader default in that order, and a pass resolves its blend factors through the same
 * lookup. The remaining tests cover the static shader registry, which the fixture clears before
 * each test.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests : RenderingFixture
{
    [Fact]
    public void RendererHandsOutOneCopyAndKeepsTheSharedMaterialUntouched()
    {
        var shared = new Material(Opaque) { Name = "ground", Color = Color.red };
        var a = Object("a", Vector3.zero, QuadMesh(), shared);
        var b = Object("b", Vector3.zero, QuadMesh(), shared);

        // The first read makes the copy and stores it in the slot, which is why SharedMaterial
        // returns the copy from then on.
        var own = a.Material!;
        own.Color = Color.blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("ground (Instance)", own.Name);
        Assert.Equal(Color.red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // The copy belongs to the renderer and goes with its object; the shared material does not,
        // and b still uses it.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.False(EngineObject.IsAlive(own));
        Assert.True(EngineObject.IsAlive(shared));
    }

    [Fact]
    public void MaterialsCopiesEverySlotOnce()
    {
        var m1 = new Material(Opaque);
        var m2 = new Material(Transparent);
        var r = Object("a", Vector3.zero, QuadMesh(), m1, m2);
        var copies = r.Materials;
        Assert.Equal(2, copies.Length);
        Assert.DoesNotContain(m1, copies);
        // Arrays are compared element by element, so this holds only if the second read makes no
        // new copies.
        Assert.Equal(copies, r.Materials);
        Assert.Equal(copies, r.SharedMaterials);
    }

    [Fact]
    public void CopyConstructorCopiesPropertiesAndQueueIndependently()
    {
        var tex = new Texture2D(2, 2);
        var source = new Material(Opaque) { RenderQueue = 1991, MainTexture = tex };
        source.SetVector("LayerMask0", new Vector4(1, 0, 0, 0));
        source.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        var copy = new Material(source);
        // Written after the copy was made, so the source keeps (1, 0, 0, 0) only if the two have
        // separate storage. The shader does not declare this name, yet the material stores it.
        copy.SetVector("LayerMask0", new Vector4(0, 1, 0, 0));

        Assert.Equal(1991, copy.RenderQueue);
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.MainTextureOffset);
        // Only the offset was set on the source, so the scale must come through as (1, 1) and not
        // as zero.
        Assert.Equal(new Vector2(1f, 1f), copy.MainTextureScale);
        Assert.Equal(new Vector4(1, 0, 0, 0), source.GetVector("LayerMask0"));
    }

    [Fact]
    public void QueueComesFromTheShaderUntilSet()
    {
        var m = new Material(Transparent);
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        m.RenderQueue = 3002;
        Assert.Equal(3002, m.RenderQueue);
        // -1 removes the material's own value, so the shader's queue shows through again.
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
    }

    [Fact]
    public void LookupPrefersBlockThenMaterialThenGlobalThenDefault()
    {
        var id = Shader.PropertyToID("_Color");
        var other = Shader.PropertyToID("terrainUVOffset");
        var mat = new Material(Opaque);
        var block = new MaterialPropertyBlock();
        var lookup = new ShaderPropertyLookup();

        // One Reset is enough for the next steps: later changes to globals and to the material are
        // seen without another. Only the block needs a new Reset, because it is passed in there.
        lookup.Reset(mat, null);
        // The shader declares _Color, whose default is white; a name it does not declare reads as
        // zero.
        Assert.Equal(new Vector4(1, 1, 1, 1), lookup.GetVector(id));
        Assert.Equal(Vector4.zero, lookup.GetVector(other));

        Shader.SetGlobalColor("_Color", Color.green);
        Shader.SetGlobalVector("terrainUVOffset", new Vector4(3, 4, 0, 0));
        Assert.Equal((Vector4)Color.green, lookup.GetVector(id));
        Assert.Equal(new Vector4(3, 4, 0, 0), lookup.GetVector(other));

        mat.Color = Color.red;
        Assert.Equal((Vector4)Color.red, lookup.GetVector(id));

        block.SetColor("_Color", Color.blue);
        lookup.Reset(mat, block);
        Assert.Equal((Vector4)Color.blue, lookup.GetVector(id));
        Assert.Same(Texture2D.WhiteTexture, lookup.GetTexture(Shader.PropertyToID("_MainTex")));
    }

    [Fact]
    public void PropertyBlockIsCopiedAndNeedsNoMaterialCopy()
    {
        var shared = new Material(Opaque);
        var r = Object("a", Vector3.zero, QuadMesh(), shared);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Amount", 0.5f);
        r.SetPropertyBlock(block);
        // The renderer took a copy of the block, so this later 0.9 does not reach it and 0.5 is
        // read back.
        block.SetFloat("_Amount", 0.9f);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_Amount"));
        Assert.Same(shared, r.SharedMaterial);
    }

    /// <summary>
    /// A float is read as a blend mode number: 5 gives SrcAlpha, 10 gives OneMinusSrcAlpha, 1 gives
    /// One. Numbers that match no mode, such as 42 or -3, end in the same One and Zero as floats
    /// that were not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, BlendMode.One, BlendMode.Zero)]
    [InlineData(5f, 10f, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha)]
    [InlineData(1f, 1f, BlendMode.One, BlendMode.One)]
    [InlineData(42f, -3f, BlendMode.One, BlendMode.Zero)]
    public void BlendFactorsComeFromMaterialFloats(float? src, float? dst, BlendMode expectSrc, BlendMode expectDst)
    {
        var m = new Material(Opaque);
        if (src is { } s)
        {
            m.SetFloat("_SrcBlend", s);
        }
        if (dst is { } d)
        {
            m.SetFloat("_DstBlend", d);
        }
        var lookup = new ShaderPropertyLookup();
        lookup.Reset(m, null);
        // The floats count because the fixture's passes name _SrcBlend and _DstBlend as their
        // blend properties.
        var state = Opaque.Passes[0].Resolve(lookup);
        Assert.Equal(expectSrc, state.SrcBlend);
        Assert.Equal(expectDst, state.DstBlend);
    }

    [Fact]
    public void UnknownShaderFallsBackToMobileDiffuseWithAWarning()
    {
        // The fixture has emptied the registry and registers only its two test shaders, so the
        // fallback has to be supplied on demand. The second Find returns the same object, and the
        // unknown name gets no id.
        var s = Shader.Find("Custom/Nope");
        Assert.Equal("Mobile/Diffuse", s.Name);
        Assert.Contains(Logs, l => l.Contains("Custom/Nope"));
        Assert.Same(s, Shader.Find("Mobile/Diffuse"));
        Assert.Equal(-1, Shader.IdOf("Custom/Nope"));
    }

    [Fact]
    public void ReRegisteringANameKeepsItsId()
    {
        var id = Opaque.Id;
        // The id belongs to the name while the shader object is replaced, so Find now returns the
        // newer one.
        var again = MakeShader("Test/Opaque", RenderQueue.Geometry);
        Assert.Equal(id, again.Id);
        Assert.NotEqual(id, Transparent.Id);
        Assert.Same(again, Shader.Find("Test/Opaque"));
    }
}
