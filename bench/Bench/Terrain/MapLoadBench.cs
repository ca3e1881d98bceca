using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using ContentBuilder.Terrain;
using Host.Terrain;

namespace Bench.Terrain;

/// <summary>
/// Loading the 1200 × 1200 sample world map text (about 6 MB) into the grid: the in-place reader over
/// the asset's UTF-8 bytes against splitting the text at every comma and parsing each item.
/// </summary>
[MemoryDiagnoser]
public class MapLoadBench
{
    private byte[] utf8 = [];
    private string text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        text = WorldMapGenerator.World().ToText();
        utf8 = Encoding.UTF8.GetBytes(text);
        TerrainUtils.MapColSize = TerrainUtils.MapRowSize = 1200;
        TerrainMapData.SetMapMode(main: true, renew: false);
    }

    [Benchmark(Baseline = true)]
    public void SplitAndParse()
    {
        var cells = TerrainMapData.Data!.cells;
        var items = text.Split(',');
        for (int i = 0; i < items.Length; i++)
        {
            cells[i / 1200, i % 1200] = uint.Parse(items[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }
    }

    [Benchmark]
    public void LoadMapData() => TerrainMapData.LoadMapData((ReadOnlySpan<byte>)utf8, 1200, 1200);
}
