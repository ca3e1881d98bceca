/*
 * Packs small textures, materials and a shader into an in-memory bundle and checks what LoadAsset
 * makes of them. Open builds and loads the shared "world" bundle, and each test then asks for
 * entries by file name or path. Good entries must yield filled objects; broken ones must yield
 * null and leave an error in the log lines that BundleScope collects. Loaded bundles and engine
 * state are global, so both are reset before and after each test.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Tests.Bundles;

namespace Engine.Tests.Assets;

public class RenderAssetTests : IDisposable
{
    private readonly BundleScope bundles;

    public RenderAssetTests()
    {
        EngineLoop.Reset();
        bundles = new BundleScope();
    }

    public void Dispose()
    {
        bundles.Dispose();
        EngineLoop.Reset();
    }

    private static AssetBundle Open()
    {
        var w = new BundleWriter("world");
        // Red grows by 100 per column and green by 200 per row, so a pixel's colour tells which
        // column and row it came from.
        w.Add("Assets/HotRes/Textures/PathArrow.png", BundleAssetKind.Texture,
            TinyPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)));
        // Just three bytes of a PNG signature, so the entry exists in the bundle but cannot be
        // decoded.
        w.Add("Assets/HotRes/Textures/Broken.png", BundleAssetKind.Texture, [0x89, 0x50, 0x4E]);
        // The texture references cover three outcomes: an entry found despite its different case,
        // a built-in, and a name no entry has.
        w.AddText("Assets/HotRes/Materials/Path.mat", BundleAssetKind.Material, """
            {"shader": "Mobile/Diffuse", "renderQueue": 3100,
             "floats": {"_Speed": 1.5, "_XFactor": 2},
             "colors": {"_Color": {"r": 1, "g": 0.5, "b": 0, "a": 1}},
             "vectors": {"_Dir": {"x": 1, "y": 2, "z": 3, "w": 4}},
             "textures": {"_MainTex": {"$asset": "patharrow.png"}, "_Mask": {"$builtin": "default"}, "_Gone": {"$asset": "nothing.png"}},
             "textureOffsets": {"_MainTex": {"x": 0.25, "y": 0}},
             "textureScales": {"_MainTex": {"x": 2, "y": 1}}}
            """);
        w.AddText("Assets/HotRes/Shaders/Water.shader", BundleAssetKind.Shader, "// source");
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Fact]
    public void Png_entries_load_as_textures_with_their_pixels()
    {
        var t = Open().LoadAsset<Texture2D>("PathArrow.png")!;
        Assert.Equal("PathArrow", t.Name);
        Assert.Equal(3, t.Width);
        Assert.Equal(2, t.Height);
        // PNG row 0 is the top; texture row 0 is the bottom.
        var topRight = t.GetPixel(2, 1);
        // GetPixel(2, 1) is the upper row, so it holds PNG pixel x = 2, y = 0: red 2 * 100 = 200,
        // green 0 * 200 = 0. A loader that forgot to flip the rows would give green 200.
        Assert.Equal(200 / 255f, topRight.r, 2);
        Assert.Equal(0f, topRight.g, 2);
        // Asking again by full path and base type must return the same instance, so a texture is
        // decoded once and shared.
        Assert.Same(t, AssetBundle.GetLoaded("world")!.LoadAsset<Texture>("assets/hotres/textures/patharrow.png"));
    }

    [Fact]
    public void Material_json_sets_shader_queue_properties_and_textures()
    {
        var bundle = Open();
        var m = bundle.LoadAsset<Material>("path.mat")!;
        Assert.Equal("Path", m.Name);
        Assert.Equal(Shader.FallbackName, m.Shader.Name);
        Assert.Equal(3100, m.RenderQueue);
        Assert.Equal(1.5f, m.GetFloat("_Speed"));
        Assert.Equal(0.5f, m.GetColor("_Color").g);
        Assert.Equal(4f, m.GetVector("_Dir").w);
        Assert.Same(bundle.LoadAsset<Texture2D>("patharrow.png"), m.GetTexture("_MainTex"));
        Assert.Same(Texture2D.Builtin("default"), m.GetTexture("_Mask"));
        // A reference that cannot be resolved leaves its slot null and logs the property name,
        // while the rest of the material still loads.
        Assert.Null(m.GetTexture("_Gone"));
        Assert.Equal(0.25f, m.GetTextureOffset("_MainTex").x);
        Assert.Equal(2f, m.GetTextureScale("_MainTex").x);
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("_Gone"));
    }

    [Fact]
    public void Material_members_of_the_wrong_kind_are_passed_over()
    {
        var w = new BundleWriter("odd");
        w.AddText("Assets/Odd/Odd.mat", BundleAssetKind.Material,
            "{\"renderQueue\": {\"n\": 1}, \"floats\": {\"_A\": \"two\", \"_B\": 2, \"_C\": [1]}}");
        var m = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<Material>("odd.mat")!;
        Assert.Equal(2f, m.GetFloat("_B"));
        Assert.Equal(0f, m.GetFloat("_A"));
        // An object where a number belongs leaves the queue at the value a fresh material has, so
        // the test compares with one instead of fixing a number.
        Assert.Equal(new Material((Shader?)null).RenderQueue, m.RenderQueue);
    }

    [Fact]
    public void Broken_png_and_unreadable_shader_give_null_with_errors()
    {
        var bundle = Open();
        Assert.Null(bundle.LoadAsset<Texture2D>("broken.png"));
        Assert.Null(bundle.LoadAsset("water.shader", typeof(EngineObject)));
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("Broken"));
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("water.shader") && l.Message.Contains("bad shader description"));
    }

    [Fact]
    public void Builtin_default_texture_and_fallback_shader()
    {
        Assert.Same(Texture2D.Builtin("default"), Resources.Load<Texture>("default"));
        Assert.Equal(Shader.FallbackName, Resources.Load<Shader>("Mobile/Diffuse")!.Name);
    }
}
