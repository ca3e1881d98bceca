using BenchmarkDotNet.Attributes;
using Engine.UI;

namespace Bench.Ui;

/// <summary>
/// Laying out a paragraph of 400 words wrapped at 300 px (about 60 lines), and one short label,
/// with the stand-in metrics: time and bytes per layout (the layout reuses its buffers).
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    private readonly TextLayout layout = new();
    private readonly MonospaceMetrics metrics = new();
    private readonly UnicodeText paragraph = new(string.Join(' ', Enumerable.Range(0, 400).Select(i => "word" + (i % 10))));
    private readonly UnicodeText shortText = new("[ffcc00]Downloading:[-] 42%");

    [GlobalSetup]
    public void Setup()
    {
        Paragraph();
        Short();
    }

    [Benchmark]
    public int Paragraph()
    {
        layout.Layout(paragraph, metrics, null, 20, 300f, TextAlignment.Left, false, true, Engine.Color.white);
        return layout.LineCount;
    }

    [Benchmark]
    public int Short()
    {
        layout.Layout(shortText, metrics, null, 20, 600f, TextAlignment.Center, false, true, Engine.Color.white);
        return layout.Glyphs.Count;
    }
}
