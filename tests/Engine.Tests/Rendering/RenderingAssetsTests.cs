/*
 * Checks the path from bundle bytes to usable textures, shaders and materials. BundleWriter packs
 * the assets in memory, AssetBundle loads them, and references inside a material are resolved to
 * objects of the same bundle or to built-in textures. RenderingAssets.ParseShader is also called
 * directly to check a description's fields and its errors. A broken description throws from the
 * parser, whereas a corrupt texture inside a bundle is logged and comes back as null.
 */
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderingAssetsTests : RenderingFixture
{
    /// <summary>
    /// In a raw string the \n stays as two characters, and the JSON parser turns it into a line
    /// break. The first pass gives both a fixed source factor and a property name for it; the
    /// second leaves out its name and most of its state.
    /// </summary>
    private const string BlurShader = """
        {
          "name": "Custom/BlurOnce",
          "queue": 3000,
          "properties": [
            { "name": "_MainTex", "type": "texture", "default": "black" },
            { "name": "_Light", "type": "float", "value": 0.6 },
            { "name": "_Tint", "type": "color", "value": [1, 0.5, 0.25, 1] }
          ],
          "passes": [
            { "name": "show", "vertex": "#version 330\nvoid main(){}", "fragment": "#version 330\nvoid main(){}",
              "srcBlendProperty": "_SrcBlend", "dstBlend": "OneMinusSrcAlpha", "srcBlend": "SrcAlpha", "zWrite": false, "cull": "Off" },
            { "vertex": "v", "fragment": "f", "zTest": "Always" }
          ]
        }
        """;

    [Fact]
    public void BundleLoadsTexturesShadersAndMaterialsThatReferToThem()
    {
        var w = new BundleWriter("shaders_test");
        w.Add("Assets/Tex/grid.png", BundleAssetKind.Texture, PngEncoder.Encode(2, 1, [1, 2, 3, 255, 4, 5, 6, 255]));
        w.AddText("Assets/Shaders/blur.shader", BundleAssetKind.Shader, BlurShader);
        // "$asset" names another asset by its path in the bundle, and "$builtin" names a texture
        // of the engine. _Color and _Mask are not declared by the shader, but the material must
        // keep them.
        w.AddText("Assets/Mats/grid.mat", BundleAssetKind.Material, """
            { "shader": "Custom/BlurOnce", "renderQueue": 3001,
              "floats": { "_Light": 0.25 }, "colors": { "_Color": { "r": 0, "g": 1, "b": 0, "a": 0.5 } },
              "textures": { "_MainTex": { "$asset": "Assets/Tex/grid.png" }, "_Mask": { "$builtin": "default" } },
              "textureScales": { "_MainTex": { "x": 4, "y": 2 } } }
            """);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            // Assets can be asked for by bare name, by file name or by full path, and this test
            // uses all three. Loading the shader also registers it, so Find gives the same object.
            var shader = bundle.LoadAsset<Shader>("blur")!;
            Assert.Same(shader, Shader.Find("Custom/BlurOnce"));
            var mat = bundle.LoadAsset<Material>("grid.mat")!;
            Assert.Same(shader, mat.Shader);
            Assert.Equal(3001, mat.RenderQueue);
            Assert.Equal(0.25f, mat.GetFloat("_Light"));
            Assert.Equal(new Color(0, 1, 0, 0.5f), mat.Color);
            var tex = Assert.IsType<Texture2D>(mat.MainTexture);
            Assert.Equal((2, 1), (tex.Width, tex.Height));
            // The texture reached through the material and the one loaded by path are one object,
            // so the asset was not decoded into a second texture.
            Assert.Same(tex, bundle.LoadAsset<Texture>("Assets/Tex/grid.png"));
            Assert.Same(Texture2D.Builtin("default"), mat.GetTexture("_Mask"));
            Assert.Equal(new Vector2(4, 2), mat.MainTextureScale);
        }
        finally
        {
            // Runs even after a failed assertion, so the bundle does not stay loaded for later
            // tests.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ShaderDescriptionGivesQueuePropertiesAndPassState()
    {
        var s = RenderingAssets.ParseShader(System.Text.Encoding.UTF8.GetBytes(BlurShader), "test");
        Assert.Equal(("Custom/BlurOnce", 3000, 2), (s.Name, s.RenderQueue, s.PassCount));
        // A float default is held in the x component of a vector, the same field that holds the
        // four parts of a colour.
        Assert.Equal(0.6f, s.Properties[1].DefaultVector.x, 5);
        Assert.Equal(new Vector4(1, 0.5f, 0.25f, 1), s.Properties[2].DefaultVector);
        Assert.Equal("black", s.Properties[0].DefaultTexture);
        var p = s.Passes[0];
        // The pass keeps the fixed factor and the property name side by side, so neither replaces
        // the other at parsing.
        Assert.Equal((BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CullMode.Off, "_SrcBlend"), (p.SrcBlend, p.DstBlend, p.ZWrite, p.Cull, p.SrcBlendProperty));
        Assert.Equal(CompareFunction.Always, s.Passes[1].ZTest);
    }

    /// <summary>
    /// The cases are a missing name, a pass without a fragment source, a cull mode that does not
    /// exist, and text that is not JSON. Assert.Throws accepts only the exact type, so a JSON error
    /// must be turned into InvalidDataException too.
    /// </summary>
    [Theory]
    [InlineData("{ \"passes\": [] }")]
    [InlineData("{ \"name\": \"x\", \"passes\": [ { \"vertex\": \"v\" } ] }")]
    [InlineData("{ \"name\": \"x\", \"passes\": [ { \"vertex\": \"v\", \"fragment\": \"f\", \"cull\": \"Sideways\" } ] }")]
    [InlineData("not json")]
    public void BrokenShaderDescriptionsThrowInvalidData(string json) =>
        Assert.Throws<InvalidDataException>(() => RenderingAssets.ParseShader(System.Text.Encoding.UTF8.GetBytes(json), "test"));

    [Fact]
    public void CorruptTextureInABundleIsLoggedAndGivesNull()
    {
        var w = new BundleWriter("broken_tex");
        // The data begins like a PNG signature and then breaks off. The bundle itself still loads,
        // and the failure shows only when the asset is asked for.
        w.Add("Assets/bad.png", BundleAssetKind.Texture, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            Assert.Null(bundle.LoadAsset<Texture>("bad.png"));
            Assert.NotEmpty(Logs);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
