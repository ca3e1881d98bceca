using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Bench.Ui;

/// <summary>
/// The UI pass of one frame on the null device (draw list, batches rebuilt into meshes, their
/// upload hand-off and draws): 300 sprites over three textures in runs of 20 and 40 labels of 24
/// characters, all still (a screen that does not change), or with one label's text changing every
/// frame.
/// </summary>
[MemoryDiagnoser]
public class UIBatchBench
{
    private UILabel[] labels = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        NullDeviceUi.Install();
        var root = new GameObject("UI");
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>();
        Texture2D[] textures = [new(4, 4) { Name = "a" }, new(4, 4) { Name = "b" }, new(4, 4) { Name = "c" }];
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("Sprite");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i % 30 * 40 - 600, i / 30 * 30 - 300, 0f);
            var t = go.AddComponent<UITexture>();
            t.mainTexture = textures[i / 20 % 3];
            t.Width = 36;
            t.Height = 26;
            t.depth = i;
        }
        labels = new UILabel[40];
        for (var i = 0; i < labels.Length; i++)
        {
            var go = new GameObject("Label");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i % 4 * 300 - 450, i / 4 * 60 - 300, 0f);
            var l = go.AddComponent<UILabel>();
            l.width = 290;
            l.height = 40;
            l.fontSize = 20;
            l.depth = 1000 + i;
            l.Text = "Label number " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + " of forty";
            labels[i] = l;
        }
        for (var i = 0; i < 3; i++)
        {
            EngineLoop.Tick(1 / 60f);
        }
        if (UIRenderer.LastBatchCount < 10)
        {
            throw new InvalidOperationException($"only {UIRenderer.LastBatchCount} batches");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public void Still() => UIRenderer.Render();

    private readonly UIDrawList drawList = new();

    /// <summary>The draw list alone (widgets collected and filled), without batching.</summary>
    [Benchmark]
    public int DrawListOnly()
    {
        UISystem.BuildDrawList(drawList);
        return drawList.Count;
    }

    [Benchmark]
    public void OneLabelChanging()
    {
        Span<char> digits = stackalloc char[8];
        (frame++ % 100000).TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        labels[7].SetText(digits[..n]);
        UIRenderer.Render();
    }
}
