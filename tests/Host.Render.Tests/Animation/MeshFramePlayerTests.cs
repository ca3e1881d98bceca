/*
 * Drives MeshFramePlayer and its manager without a window by stepping the manager by hand with
 * chosen time steps. The constructor resets the static state and points ModelSource at the assets
 * dictionary, so a test controls which models exist. Player builds a figure that registers with
 * the manager, Ticks advances time, and Shown reads back the name of the mesh on display. Mesh
 * names are the animation name plus the frame index, so "idle14" proves both the animation and the
 * frame.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Host.Render.Animation;

namespace Host.Render.Tests.Animation;

public sealed class MeshFramePlayerTests : IDisposable
{
    private readonly Dictionary<string, MeshAnimationFrameResource> assets = new(StringComparer.Ordinal);

    public MeshFramePlayerTests()
    {
        EngineLoop.Reset();
        MeshFramePlayerManager.ResetStatics();
        // The lambda reads the dictionary at call time, so the model added on the next line is
        // found. An unknown name gives null, which is how the tests stand for a missing model.
        MeshFramePlayerManager.ModelSource = name => assets.GetValueOrDefault(name);
        // The lengths matter to the numbers below: "idle" lasts 15 / 30 = 0.5 s, "run" 20 / 30 =
        // 0.667 s and "hit" 20 / 60 = 0.333 s. "empty" has no frames.
        assets["soldier.asset"] = Model("soldier", Anim(1, "idle", 15, 30f), Anim(2, "run", 20, 30f), Anim(3, "hit", 20, 60f), Anim(4, "empty", 0, 30f));
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        MeshFramePlayerManager.ResetStatics();
    }

    private static MeshAnimationFrames Anim(uint id, string name, int frames, float fps)
    {
        var a = new MeshAnimationFrames { _id = id, _name = name, _framePerSecond = fps, _frames = new Mesh[frames] };
        for (var i = 0; i < frames; i++)
        {
            a._frames[i] = new Mesh { Name = name + i };
        }
        return a;
    }

    private static MeshAnimationFrameResource Model(string name, params MeshAnimationFrames[] anims) =>
        new() { _modelName = name, _framData = anims };

    private static MeshFramePlayer Player(string model = "soldier")
    {
        var go = new GameObject("figure");
        // The object is inactive while it is put together, so the player is first enabled with its
        // filter and model name already set. Enabling is when it looks up the model and registers
        // with the manager.
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        var p = go.AddComponent<MeshFramePlayer>();
        p._meshFilter = filter;
        p._modelName = model;
        go.SetActive(true);
        return p;
    }

    private static string? Shown(MeshFramePlayer p) => p._meshFilter!.SharedMesh?.Name;

    private static void Ticks(int n, float dt)
    {
        for (var i = 0; i < n; i++)
        {
            MeshFramePlayerManager.Instance.Step(dt);
        }
    }

    [Theory]
    [InlineData(1f, 0.49f, false, "idle14")]
    [InlineData(1f, 0.51f, true, "idle14")]
    [InlineData(2f, 0.24f, false, "idle14")]
    [InlineData(2f, 0.26f, true, "idle14")]
    [InlineData(0.5f, 0.5f, false, "idle7")]
    public void FrameFollowsTimeAndSpeed(float speed, float seconds, bool stopped, string frame)
    {
        // Half a second is one pass of "idle" at speed 1. At speed 2, 0.24 s × 2 × 30 = 14.4 shows
        // frame 14 still running, and 0.26 s goes past 15 frames and stops on the last. At speed
        // 0.5, 0.5 s reaches 7.5 and shows frame 7.
        var p = Player();
        p.Play("idle");
        // The speed has to be set after Play, because Play puts it back to 1.
        p.SetSpeed(speed);
        // Rounding keeps a float quotient just below a whole number from losing a step.
        var steps = (int)MathF.Round(seconds / 0.01f);
        Ticks(steps, 0.01f);
        Assert.Equal(stopped, p.IsStoped);
        Assert.Equal(frame, Shown(p));
    }

    [Fact]
    public void PlayResetsSpeedAndOnlyPlayRestartsAStoppedPlayer()
    {
        var p = Player();
        p.SetSpeed(3f);
        p.Play("idle");
        Assert.Equal(1f, p.GetSpeed());
        // Play shows nothing by itself; LastFrame stays at -1 until the next tick.
        Assert.Equal(-1, p.LastFrame);
        Ticks(60, 0.01f);
        Assert.True(p.IsStoped);
        // Resume undoes a pause but does not revive a player that has run to its end, so the last
        // frame stays on show.
        p.Resume();
        Ticks(5, 0.01f);
        Assert.True(p.IsStoped);
        Assert.Equal("idle14", Shown(p));
        p.Play("run");
        Ticks(1, 0.01f);
        Assert.Equal("run0", Shown(p));
        p.Pause();
        Ticks(10, 0.05f);
        Assert.Equal("run0", Shown(p));
        p.Resume();
        // Paused time is not counted: 0.01 s before the pause plus 0.05 s now is 0.06 × 30 = 1.8,
        // so frame 1.
        Ticks(1, 0.05f);
        Assert.Equal("run1", Shown(p));
    }

    [Fact]
    public void LoopedCallbacksFireOncePerPassAtTheirOwnFrames()
    {
        var p = Player();
        p.SetLoop(true);
        var fired = new List<string>();
        // Registered out of order on purpose: they must fire by frame, not by registration. Of 20
        // frames, 0.5 maps to frame 10, 0 to frame 0 and 1 to the last frame, 19. Shown inside the
        // callback proves that the mesh is swapped before the call.
        p.RegisterCallback("run", 0.5f, () => fired.Add("half@" + Shown(p)));
        p.RegisterCallback("run", 0f, () => fired.Add("start@" + Shown(p)));
        p.RegisterCallback("run", 1f, () => fired.Add("end@" + Shown(p)));
        p.Play("run");
        MeshFramePlayerManager.Instance.Step(0.001f);
        // Two passes and a bit, frame by frame (20 frames at 30 a second).
        for (var i = 0; i < 45; i++)
        {
            // The extra 1e-5 keeps the summed time just past each frame boundary, so float error
            // cannot repeat a frame. After 45 steps the player is on frame 5 of the third pass,
            // which is why the list ends with a third start.
            MeshFramePlayerManager.Instance.Step(1f / 30f + 1e-5f);
        }
        Assert.Equal(["start@run0", "half@run10", "end@run19", "start@run0", "half@run10", "end@run19", "start@run0"], fired);
    }

    [Fact]
    public void ThrottledTicksReachACallbackOnceAndAFractionOfOneFiresOnTheStoppingTick()
    {
        MeshFramePlayerManager.LimitFrameRate = true;
        var p = Player();
        var half = 0;
        var end = 0;
        p.RegisterCallback("hit", 0.5f, () => half++);
        p.RegisterCallback("hit", 1f, () => end++);
        p.Play("hit");
        // 60 frames a second, ticks every 0.05 s: frames 3, 6, 9, 12, ... (frame 10 is skipped).
        Ticks(3, 0.05f);
        Assert.Equal(0, half);
        // This tick goes from frame 9 to 12. Passing frame 10 is enough to fire its callback, and
        // the later ticks must not fire it again.
        Ticks(1, 0.05f);
        Assert.Equal(1, half);
        Ticks(2, 0.05f);
        Assert.Equal(1, half);
        Assert.Equal(0, end);
        Assert.False(p.IsStoped);
        // The seventh tick reaches 0.35 s, or frame 21 of 20. The player stops on frame 19 and the
        // end callback fires in this same tick.
        Ticks(1, 0.05f);
        Assert.True(p.IsStoped);
        Assert.Equal(1, end);
        Assert.Equal("hit19", Shown(p));
    }

    [Fact]
    public void TheLimitTicksEverySecondFrameWithTheGatheredTime()
    {
        MeshFramePlayerManager.LimitFrameRate = true;
        var seen = new List<float>();
        var m = MeshFramePlayerManager.Instance;
        m.RegistUpdate(seen.Add);
        // At the default rate of 20 the interval is 0.05 s. One step of 0.03 s is too short, the
        // second brings 0.06 s, and listeners get that whole sum, so four steps make two calls.
        Ticks(4, 0.03f);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, dt => Assert.Equal(0.06f, dt, 5));
        MeshFramePlayerManager.LimitFrameRate = false;
        Ticks(1, 0.03f);
        Assert.Equal(0.03f, seen[^1], 5);
    }

    [Theory]
    [InlineData(0, 20, "[MeshFramePlayerManager]Trying to set invalid frame rate : 0, skipped.")]
    [InlineData(60, 20, "[MeshFramePlayerManager]Trying to set invalid frame rate : 60, skipped.")]
    [InlineData(-5, 20, "[MeshFramePlayerManager]Trying to set invalid frame rate : -5, skipped.")]
    [InlineData(20, 20, "[MeshFramePlayerManager]No need to update frame rate.")]
    [InlineData(59, 59, null)]
    [InlineData(1, 1, null)]
    public void FrameRateSetterKeepsItsRange(int value, int after, string? logged)
    {
        // The accepted range is 1 to 59. The cases count on the rate being 20 after ResetStatics;
        // setting the same value again logs a warning, and a value out of range logs an error and
        // changes nothing.
        using var log = new LogCapture();
        MeshFramePlayerManager.FrameRate = value;
        Assert.Equal(after, MeshFramePlayerManager.FrameRate);
        if (logged != null)
        {
            Assert.True(log.Has(value == 20 ? LogLevel.Warning : LogLevel.Error, logged));
        }
    }

    [Fact]
    public void DisablingForgetsCallbacksAndEnablingRegistersAgain()
    {
        var p = Player();
        var calls = 0;
        p.RegisterCallback("idle", 0f, () => calls++);
        p.Play("idle");
        Assert.Equal(1, MeshFramePlayerManager.Instance.TickCount);
        p.Enabled = false;
        Assert.Equal(0, MeshFramePlayerManager.Instance.TickCount);
        Assert.Equal(0, p.CallbackTables);
        p.Enabled = true;
        Assert.Equal(1, MeshFramePlayerManager.Instance.TickCount);
        // The animation carries on after enabling: 0.03 s × 30 = 0.9 is still frame 0. The frame 0
        // callback stays silent because disabling dropped it.
        Ticks(3, 0.01f);
        Assert.Equal(0, calls);
        Assert.Equal("idle0", Shown(p));
    }

    [Fact]
    public void UnknownModelsAnimationsAndEmptyAnimationsAreLoggedAndIgnored()
    {
        using var log = new LogCapture();
        var missing = Player("ghost");
        Assert.True(log.Has(LogLevel.Error, "Can't Find Model : ghost"));
        Assert.Equal(0, MeshFramePlayerManager.Instance.TickCount);
        // A player whose model was not found never registered, and Play on it must not throw.
        missing.Play("idle");

        var p = Player();
        p.Play("nope");
        Assert.True(log.Has(LogLevel.Error, "Can't Find FrameData : nope"));
        p.RegisterCallback("nope", 0.5f, () => { });
        p.RegisterCallback("empty", 0.5f, () => { });
        p.Play("empty");
        Assert.Equal(0, p.CallbackTables);
        Assert.Null(p.AnimationName);
        Ticks(2, 0.01f);
        Assert.Null(Shown(p));
    }

    [Fact]
    public void TheManagerIsMadeOnFirstUseAndModelsAreCached()
    {
        var loads = 0;
        MeshFramePlayerManager.ModelSource = name => { loads++; return assets.GetValueOrDefault(name); };
        var m = MeshFramePlayerManager.Instance;
        Assert.Same(m, MeshFramePlayerManager.Instance);
        Assert.Same(m.LoadModel("soldier"), m.GetModelData("soldier"));
        Assert.Null(m.LoadModel("ghost"));
        Assert.Null(m.LoadModel("ghost"));
        // "soldier" is loaded once and then served from the cache. A failed lookup is not cached,
        // so "ghost" asks the source twice, making three in all.
        Assert.Equal(3, loads);
        EngineObject.DestroyImmediate(m.GameObject);
        Assert.NotSame(m, MeshFramePlayerManager.Instance);
    }

    [Fact]
    public void RandomStartsLandInsideThePass()
    {
        for (var i = 0; i < 20; i++)
        {
            var p = Player();
            p.Play("run", true);
            Ticks(1, 0.001f);
            var frame = int.Parse(Shown(p)!["run".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(frame, 0, 19);
        }
    }
}
