using System.Globalization;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Bundles;
using Engine.Rendering;

namespace Bench.Ui;

/// <summary>
/// Opening the start-up bundles built from the sample content and taking their assets, on the null
/// device: the shader bundle (the shader descriptions), and the shared UI bundle's textures (the
/// managed PNG decode and the texels' copy into the texture), each opened, loaded and unloaded.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private readonly string output = Path.Combine(Path.GetTempPath(), "bench-bundles-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    [GlobalSetup]
    public void Setup()
    {
        new Builder(new BuildOptions { SourceFolder = Samples.Folder(), OutputFolder = output, Preset = 0 }).Build();
        EngineLoop.Reset();
        Graphics.Reset(new NullGraphicsDevice());
        Graphics.Install();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        Directory.Delete(output, true);
    }

    [Benchmark]
    public int Shaders() => Load("shaders", typeof(Shader));

    [Benchmark]
    public int SharedUiTextures() => Load("global_p", typeof(Texture2D));

    private int Load(string name, Type type)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, Builder.BundlesFolder, name))
            ?? throw new InvalidOperationException("cannot open " + name);
        var n = bundle.LoadAllAssets(type).Length;
        bundle.Unload(true);
        return n;
    }
}
