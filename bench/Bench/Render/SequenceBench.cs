/*
 * Measures an engine tick in which many sprites advance through a shared set of atlas frames.
 * Setup installs rendering on a null device, points the static texture hook at one texture, and
 * starts the sequences with differing speeds and loop styles. Frame ticks the engine, and Cleanup
 * resets the static hook.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Content.Images;
using Host.Render.Sprites;

namespace Bench.Render;

/// <summary>One engine frame of 2,000 looping frame sequences on one atlas texture (one batcher group), on the counting null device.</summary>
[MemoryDiagnoser]
public class SequenceBench
{
    private const int Count = 2000;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        Graphics.Install();
        var cam = new GameObject("camera").AddComponent<Camera>();
        // Looks straight down with a half height of 30, so z from -10 to 50 is in view; the
        // sprites fill rows 0 to 39 (2000 / 50).
        cam.Transform.SetPositionAndRotation(new Vector3(25f, 50f, 20f), Quaternion.Euler(90f, 0f, 0f));
        cam.Orthographic = true;
        cam.OrthographicSize = 30f;
        var texture = new Texture2D(128, 32) { Name = "frames" };
        SpriteResources.Texture = _ => texture;
        var frames = new ImageRes?[8];
        for (var i = 0; i < frames.Length; i++)
        {
            // Eight cells 16 pixels wide, at x = 0 to 112, fill the 128-pixel strip exactly.
            frames[i] = new ImageRes("frames.png", 128, 32, true, false, new UISpriteData { name = "f" + i, x = i * 16, y = 0, width = 16, height = 32 });
        }
        for (var i = 0; i < Count; i++)
        {
            var s = SpriteManager.Instance.CreateSequentialSprite();
            s.Transform.SetPositionAndRotation(new Vector3(i % 50, 0f, i / 50), Quaternion.Euler(90f, 0f, 0f));
            s.SetPixelRateX(0.03f);
            s.InitiateWithRes(frames);
            s.Loop = true;
            s.PingPong = (i & 1) == 0;
            // Durations run from 1/20 s down to 1/59 s, all longer than the 1/60 s tick, so frame
            // changes are spread over different ticks.
            s.FrameDuration = 1f / (20f + i % 40);
            s.RandomPlay();
        }
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => SpriteResources.Reset();

    [Benchmark]
    public void Frame() => EngineLoop.Tick(1f / 60f);
}
