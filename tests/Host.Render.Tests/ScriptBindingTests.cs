/*
 * Runs Lua snippets against the render classes and checks the C# objects they return. The
 * SpriteFixture constructor has already filled the image table, so scripts can name wide.png and
 * walk0 to walk3. This class then builds a fresh Lua state from a bundle in memory, binds the
 * render classes and starts the manager; each test calls Eval or runs a compiled function. Dispose
 * undoes the static hooks before it hands over to the base class.
 */
using System.Text;
using Engine;
using Engine.Rendering;
using Host.Render.Batching;
using Host.Render.Sprites;
using Host.Render.Tests.Sprites;
using Host.Script;

namespace Host.Render.Tests;

/// <summary>The subsystem's script-facing classes as a script reaches them.</summary>
public sealed class ScriptBindingTests : SpriteFixture
{
    private readonly LogCapture log = new();

    /// <summary>One script bundle held in memory.</summary>
    private sealed class Scripts : ILuaBundleSource
    {
        public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Only lua_render is known; another name gives null. The asset names are the keys of
        /// Files, so a script must be added before the bundle is loaded.
        /// </summary>
        public IReadOnlyList<string>? LoadBundleByName(string bundleName) => bundleName == "lua_render" ? [.. Files.Keys] : null;

        public byte[]? LoadTextBytes(string bundleName, string assetName) => Encoding.UTF8.GetBytes(Files[assetName]);

        public void UnloadBundleByName(string bundleName)
        {
        }
    }

    public ScriptBindingTests()
    {
        // The manager is a singleton, so a state left by another test has to go before the bundle
        // and the bindings are set up.
        LuaManager.Instance.DestroyLuaState();
        var scripts = new Scripts();
        // The module that the sensor test names as test/sensor. Each handler appends its own event
        // name to the global table sensed, which the test has to create before the camera renders.
        scripts.Files["assets/lua2/test/sensor.bytes"] = """
            local M = {}
            for _, e in ipairs({ "OnPreCull", "OnPreRender", "OnPostRender" }) do
                M[e] = function(self) sensed[#sensed + 1] = e end
            end
            return M
            """;
        LuaManager.Instance.BundleSource = scripts;
        LuaManager.Instance.LoadLuaBundle("lua_render");
        LuaBindings.Register("Render", RenderSetup.Bind);
        // Gives a material for whatever name a script passes, such as road.mat or flat.mat, so no
        // material asset is needed.
        RectsGroup.MaterialSource = _ => new Material(Shader.Find(null)) { Name = "script" };
        // StartInit needs a tick before CanLoad turns true, and Initiate is called only after that
        // has been asserted.
        LuaManager.Instance.StartInit();
        EngineLoop.Tick(0.02f);
        Assert.True(LuaManager.Instance.CanLoad);
        LuaManager.Instance.Initiate();
    }

    public override void Dispose()
    {
        log.Dispose();
        LuaManager.Instance.DestroyLuaState();
        LuaManager.Instance.BundleSource = null;
        LuaBindings.Unregister("Render");
        // MaterialSource is static, so the stub would otherwise still serve groups made by later
        // tests.
        RectsGroup.MaterialSource = RectsGroup.DefaultMaterialSource;
        base.Dispose();
    }

    private static object? Eval(string source) => ScriptState.Eval(source, "eval");

    [Fact]
    public void TheSensorForwardsItsCamerasEventsToTheScript()
    {
        Eval("sensed = {}");
        Engine.Rendering.Graphics.Reset(new Engine.Rendering.NullGraphicsDevice());
        Engine.Rendering.Graphics.Install();
        var go = new GameObject("camera");
        // The object stays inactive until the sensor's lua field is set, so the script name is in
        // place when the sensor becomes active.
        go.SetActive(false);
        go.AddComponent<Engine.Rendering.Camera>();
        go.AddComponent<Host.Render.Effects.CameraRenderSensor>().lua = "test/sensor";
        go.SetActive(true);
        EngineLoop.Tick(0.02f);
        // The exact string checks the order of the events and also that one tick sends each of
        // them once.
        Assert.Equal("OnPreCull,OnPreRender,OnPostRender", Eval("return table.concat(sensed, ',')"));
    }

    [Fact]
    public void ScriptsMakeAndDriveSpritesLinesAndGroups()
    {
        var sprite = Eval("""
            local s = SpriteManager.Instance:CreateSprite()
            s:SetRes("wide.png")
            s:SetPixelRateX(0.01)
            s:FlipX(true)
            s.QueueOffset = 1
            return s
            """) as MySprite;
        Assert.NotNull(sprite);
        // wide.png is 128 pixels wide, so a rate of 0.01 gives 1.28 units.
        Assert.Equal(1.28f, sprite!.Width, 4);
        Assert.Equal(1, sprite.QueueOffset);
        Assert.True(sprite.flipX);

        var seq = Eval("""
            local g = SpriteManager.Instance:CreateSequentialSpriteGroup()
            g.Sprite:SetPixelRateX(0.01)
            g:Initiate({"walk0", "walk1", "walk2", "walk3"}, 2)
            g.Sprite.Loop = true
            g.Sprite:Play()
            return g.Sprite
            """) as SequentialSprite;
        Assert.NotNull(seq);
        Assert.True(seq!.IsAnimating);
        Assert.True(seq.Loop);
        // Four names split into two groups leave two frames in a sequence, and the first sequence
        // holds walk0 and walk1.
        Assert.Equal(2, seq.frames.Length);
        Assert.Same(Images["walk1"], seq.frames[1]);

        // A table with something else than strings is the binding's argument error, a Lua error.
        using (var bad = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() SpriteManager.Instance:CreateSequentialSprite():Initiate({'walk0', 3}) end"), "bad"))
        {
            // The failure comes back through the out parameter instead of as a C# exception, so
            // that is what gets asserted.
            LuaManager.Instance.GetMainState().CallMethod(bad!, LuaHandle.Empty, null, null, null, null, out var badError);
            Assert.NotNull(badError);
        }

        // The packed string holds six little-endian floats, which make two points: (0, 0, 0) and
        // (0, 0, 5). The 0.5 passed after it comes back below as the u of the first vertex.
        var line = Eval("""
            local l = PathLine.Create("road.mat", 1, 1, 1)
            l:InitiateByBytes(string.pack("<ffffff", 0, 0, 0, 0, 0, 5), 0.5)
            l.Speed = 2
            l.Color = l.Color
            return l
            """);
        var path = Assert.IsType<Host.Render.Lines.PathLine>(line);
        Assert.True(path.active);
        Assert.Equal(2f, path.Speed);
        Assert.Equal(0.5f, path.UVs[0].x);

        var group = Eval("""
            local g = RectsGroup.Create("flat.mat", true, true, false)
            g.HasNormal = true
            g.active = false
            return g
            """) as RectsGroup;
        Assert.NotNull(group);
        Assert.True(group!.HasNormal);
        Assert.False(group.GameObject.ActiveSelf);

        var rect = Eval("""
            local r = RectsMesh("flat.mat")
            r:Add(1, 0, 2, 4, 2)
            MeshFramePlayerManager.LimitFrameRate = true
            MeshFramePlayerManager.FrameRate = 25
            return r
            """) as RectsMesh;
        Assert.NotNull(rect);
        Assert.Equal(4, rect!.Group!.VertexCount);
        Assert.True(Host.Render.Animation.MeshFramePlayerManager.LimitFrameRate);
        Assert.Equal(25, Host.Render.Animation.MeshFramePlayerManager.FrameRate);
        // The frame rate settings the script changed are static and the fixture's Dispose doesn't
        // touch them, so they are put back here.
        Host.Render.Animation.MeshFramePlayerManager.ResetStatics();

        // A script error is a Lua error, not a crash.
        using var fn = LuaManager.Instance.DoFunction(Encoding.UTF8.GetBytes("return function() SpriteManager.Instance:CreateSprite():SetGrids('x') end"), "bad");
        LuaManager.Instance.GetMainState().CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out var error);
        Assert.NotNull(error);
    }
}
