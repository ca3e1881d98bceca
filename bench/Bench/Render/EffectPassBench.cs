/*
 * Times a windowed frame in which the engine draws nothing but a camera's image effect, so two
 * effects can be compared at equal scene cost. Setup opens the window, registers the fog shader
 * and attaches the component that Pass selects. Frame serves both as warm-up at the end of Setup
 * and as the measured body, so it depends on the window Setup leaves behind.
 */
using BenchmarkDotNet.Attributes;
using Bench.Rendering;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Render.Effects;

namespace Bench.Render;

/// <summary>
/// One 1280 × 720 frame of an empty camera through the depth fog pass (frustum rays, linear depth per
/// pixel) against the same camera through a plain copy of its image, in a window on the GL device.
/// </summary>
[MemoryDiagnoser]
public class EffectPassBench
{
    private RaylibWindow? window;

    [Params("fog", "blit")]
    public string Pass { get; set; } = "fog";

    private sealed class PlainCopy : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        window = BenchDevice.Open("gl", 1280, 720, installRendering: true);
        Shader.Register(RenderingAssets.ParseShader(File.ReadAllBytes(SamplePath("custom_depth_fog.shader")), "fog"));
        var cam = new GameObject("camera").AddComponent<Camera>();
        // Depth is requested for both cases, so the cost of producing it doesn't count as a
        // difference between fog and blit.
        cam.DepthTextureMode = DepthTextureMode.Depth;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        if (Pass == "fog")
        {
            var fog = cam.GameObject.AddComponent<TerrainScreen_Fog>();
            fog.mat = new Material(Shader.Find("Custom/DepthFog"));
            fog.SetFogRange(50f);
        }
        else
        {
            cam.GameObject.AddComponent<PlainCopy>();
        }
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark]
    public void Frame() => window!.RunFrame(1f / 60f);

    private static string SamplePath(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "samples", "shaders", file);
            if (File.Exists(p))
            {
                return p;
            }
        }
        throw new FileNotFoundException("samples/shaders/" + file);
    }
}
