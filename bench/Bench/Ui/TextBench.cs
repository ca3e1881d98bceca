using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Host.Ui;
using RTLService;

namespace Bench.Ui;

/// <summary>
/// Right-to-left text: converting a 10 kB mixed text (Arabic words, English words, numbers and
/// formulas over many lines), and laying out 1,000 labels of 20 characters with right-to-left on
/// against the same labels left to right. Reading the layout of labels that did not change is the
/// per-frame cost and allocates nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Bench.Terrain.PercentileConfig))]
public class TextBench
{
    private static readonly string[] Words =
    [
        "\u0633\u0644\u0627\u0645", "\u0645\u0631\u062D\u0628\u0627", "\u0627\u0644\u0644\u0639\u0628\u0629", "Hello",
        "2026", "12+3=15", "\u0643\u062A\u0627\u0628", "(\u0628\u0627\u0628)", "world", "\u0644\u0627",
    ];

    private string mixed = string.Empty;
    private readonly List<UILabel> labels = [];

    [Params(true, false)]
    public bool RightToLeft { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        UiSetup.InstallText();
        var sb = new StringBuilder();
        var rng = new Random(7);
        while (sb.Length < 10_000)
        {
            sb.Append(Words[rng.Next(Words.Length)]);
            sb.Append(rng.Next(12) == 0 ? '\n' : ' ');
        }
        mixed = sb.ToString();
        for (var i = 0; i < 1000; i++)
        {
            var l = new GameObject("l" + i).AddComponent<UILabel>();
            l.width = 200;
            l.height = 60;
            l.fontSize = 20;
            l.rightToLeft = RightToLeft;
            var t = new StringBuilder();
            while (t.Length < 20)
            {
                t.Append(Words[(i + t.Length) % Words.Length]).Append(' ');
            }
            l.Text = t.ToString(0, 20);
            _ = l.Layout;
            labels.Add(l);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public string Convert10kB() => RTL.Convert(mixed, NumberFormat.Context, false);

    [Benchmark]
    public float Layout1000Labels()
    {
        var w = 0f;
        foreach (var l in labels)
        {
            l.MarkAsChanged();
            w += l.Layout.Width;
        }
        return w;
    }

    [Benchmark]
    public float Unchanged1000Labels()
    {
        var w = 0f;
        foreach (var l in labels)
        {
            w += l.Layout.Width;
        }
        return w;
    }
}
