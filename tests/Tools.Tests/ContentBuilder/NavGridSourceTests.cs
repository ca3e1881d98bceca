using System.Text;
using ContentBuilder;
using Engine.Bundles;
using Engine.Navigation;

namespace Tools.Tests.ContentBuilder;

public sealed class NavGridSourceTests : IDisposable
{
    private const string Layout = """{"bundles": [{"name": "td_roads_p", "folder": "roads", "priority": 30}]}""";

    private const string Road = """
        // a road piece for normal monsters
        agentType 2
        cellSize 0.5
        origin -1 0.25 3

        grid
        #..#
        #.3#
        ....
        """;

    private readonly string root = Directory.CreateTempSubdirectory("navgrid-").FullName;

    // The builder makes the surfaces as engine objects: this test's thread must be the engine's main thread.
    public NavGridSourceTests() => Engine.EngineLoop.Reset();

    public void Dispose()
    {
        Engine.EngineLoop.Reset();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void GridFileBuildsIntoASurfaceEntryNamedAsTheAssetTheLoaderAsksFor()
    {
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "roads"));
        File.WriteAllText(Path.Combine(src, "bundles.json"), Layout);
        File.WriteAllText(Path.Combine(src, "roads", "road_01_n.navgrid"), Road);
        var result = new Builder(new BuildOptions { SourceFolder = src, OutputFolder = Path.Combine(root, "out") }).Build();
        var bundle = BundleFile.Read(Path.Combine(root, "out", Builder.BundlesFolder, "td_roads_p"));

        var entry = Assert.Single(bundle.Entries);
        Assert.Equal("assets/hotres/roads/road_01_n.asset", entry.Path);
        Assert.Equal(BundleAssetKind.NavMesh, entry.Kind);
        Assert.Same(entry, bundle.Find("road_01_n.asset"));
        Assert.Equal(["Assets/HotRes/roads/road_01_n.asset"], result.Bundles[0].Line.assets);

        var data = NavMeshPayload.Decode(entry.Payload.Span);
        Assert.Equal((2, 4, 3, 0.5f), (data.agentTypeID, data.width, data.height, data.cellSize));
        Assert.True(data.origin.Equals(new Engine.Vector3(-1f, 0.25f, 3f)));
        // The first row of the picture is the north edge (z = 2).
        Assert.Equal([-1, 0, 0, -1], Row(data, 2));
        Assert.Equal([-1, 0, 3, -1], Row(data, 1));
        Assert.Equal([0, 0, 0, 0], Row(data, 0));
    }

    private static int[] Row(NavMeshData d, int z) => [.. Enumerable.Range(0, d.width).Select(x => d.GetArea(x, z))];

    public static TheoryData<string, string> Faults => new()
    {
        { "unknown setting", "speed 3\ngrid\n..\n" },
        { "setting twice", "cellSize 1\ncellSize 2\ngrid\n..\n" },
        { "bad number", "cellSize fast\ngrid\n..\n" },
        { "infinite number", "origin 0 Infinity 0\ngrid\n..\n" },
        { "no grid", "agentType 1\n" },
        { "empty grid", "grid\n\n" },
        { "ragged rows", "grid\n...\n..\n" },
        { "unknown cell", "grid\n.x.\n" },
        { "cell side zero", "cellSize 0\ngrid\n..\n" },
        { "too wide", "grid\n" + new string('.', NavMeshPayload.MaxSide + 1) + "\n" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultySourcesFailTheBuildNamingTheFile(string what, string text)
    {
        var e = Assert.Throws<ContentBuildException>(() => NavGridSource.Parse(Encoding.UTF8.GetBytes(text), "roads:bad.navgrid"));
        Assert.StartsWith("roads:bad.navgrid", e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }
}
