/*
 * Measures how much an engine tick costs when many players step through baked mesh frames. Setup
 * puts a null graphics device in place, feeds the static player manager one shared model, and
 * starts the players; Frame then only ticks the engine. Because the manager's state is static, it
 * is reset both before Setup fills it and in Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Render.Animation;

namespace Bench.Render;

/// <summary>One engine frame of 900 looping baked-animation players (20 frames at 30 fps), with the frame-rate limit off and on (20 ticks a second).</summary>
[MemoryDiagnoser]
public class FramePlayerBench
{
    private const int Count = 900;

    [Params(false, true)]
    public bool Limit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        MeshFramePlayerManager.ResetStatics();
        var run = new MeshAnimationFrames { _id = 1, _name = "run", _framePerSecond = 30f, _frames = new Mesh[20] };
        for (var k = 0; k < run._frames.Length; k++)
        {
            run._frames[k] = new Mesh { Name = "run" + k };
        }
        var model = new MeshAnimationFrameResource { _modelName = "unit", _framData = [run] };
        MeshFramePlayerManager.ModelSource = _ => model;
        MeshFramePlayerManager.LimitFrameRate = Limit;
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("unit" + i);
            // Kept inactive until the filter and model name are set, so code that runs on
            // activation finds them filled in.
            go.SetActive(false);
            var filter = go.AddComponent<MeshFilter>();
            var p = go.AddComponent<MeshFramePlayer>();
            p._meshFilter = filter;
            p._modelName = "unit";
            go.SetActive(true);
            p.RegisterCallback("run", 0.5f, static () => { });
            p.Play("run", true);
            p.SetLoop(true);
        }
        // Thirty ticks of 1/60 s advance 0.5 s, which is less than one pass of the clip (20 frames
        // / 30 fps ≈ 0.67 s).
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => MeshFramePlayerManager.ResetStatics();

    [Benchmark]
    public void Frame() => EngineLoop.Tick(1f / 60f);
}
