using BenchmarkDotNet.Attributes;
using Host.Content.Compression;
using ICSharpCode.SharpZipLib.BZip2;

namespace Bench.Codecs;

/// <summary>Decompressing one bzip2 stream: the system's libbz2 against SharpZipLib.</summary>
[MemoryDiagnoser]
public class Bzip2Benchmarks
{
    private byte[] packed = [];
    private int size;

    [Params(8 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var data = SampleData.Mixed(Size, 5);
        packed = Bzip2.Compress(data);
        size = data.Length;
    }

    [Benchmark(Baseline = true)]
    public int Libbz2() => Bzip2.Decompress(packed, size).Length;

    /// <summary>The same with the size known, as a manifest or patch header gives it: one output buffer.</summary>
    [Benchmark]
    public int Libbz2KnownSize() => Bzip2.Decompress(packed, size, size).Length;

    [Benchmark]
    public int SharpZipLib()
    {
        using var input = new BZip2InputStream(new MemoryStream(packed));
        var output = new MemoryStream(size);
        input.CopyTo(output);
        return (int)output.Length;
    }
}
