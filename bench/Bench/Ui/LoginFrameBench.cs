using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using ContentBuilder;
using Engine;
using Engine.Bundles;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bench.Ui;

/// <summary>
/// One engine frame of the game's login scene, built from the sample content, on the counting null
/// device, with a counter label whose text changes every frame: CPU per frame (mean and 95th
/// percentile) and bytes per frame.
/// The real-rasteriser glyphs do not matter here (digits are cached after the first frames).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class LoginFrameBench
{
    /// <summary>Adds the 95th percentile of the frame time to the summary.</summary>
    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P95);
    }

    private readonly string output = Path.Combine(Path.GetTempPath(), "bench-login-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    private UILabel? counter;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        new Builder(new BuildOptions { SourceFolder = Samples.Folder(), OutputFolder = output, Preset = 0 }).Build();
        NullDeviceUi.Install();
        Host.Ui.UiSetup.Install();
        Host.Content.Downloads.DownloadSetup.Install();
        foreach (var name in new[] { "global_p", "login" })
        {
            AssetBundle.LoadFromFile(Path.Combine(output, Builder.BundlesFolder, name));
        }
        SceneLoader.LoadScene("Login");
        var go = new GameObject("Counter");
        go.Transform.SetParent(GameObject.Find("Openning")!.Transform, false);
        counter = go.AddComponent<UILabel>();
        counter.width = 300;
        counter.height = 40;
        counter.fontSize = 24;
        counter.depth = 20;
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        Directory.Delete(output, true);
    }

    [Benchmark]
    public void Frame()
    {
        Span<char> digits = stackalloc char[12];
        (frame++ % 100000).TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        counter!.SetText(digits[..n]);
        EngineLoop.Tick(1 / 60f);
    }
}
