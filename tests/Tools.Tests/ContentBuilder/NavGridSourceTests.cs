/*
 * Checks how a text .navgrid picture becomes a navigation surface in a bundle, and which faulty
 * texts are refused. One test runs the whole builder on a worker thread and decodes the resulting
 * payload; the other hands bad texts straight to NavGridSource.Parse. The engine loop is static
 * state, so the constructor and Dispose reset it around each test.
 */
using System.Text;
using ContentBuilder;
using Engine.Bundles;
using Engine.Navigation;

namespace Tools.Tests.ContentBuilder;

public sealed class NavGridSourceTests : IDisposable
{
    private const string Layout = """{"bundles": [{"name": "td_roads_p", "folder": "roads", "priority": 30}]}""";

    /// <summary>
    /// Settings come before the word grid, and the picture after it is 4 cells wide and 3 high. Its
    /// rows run from north to south, the reverse of the order of z in the decoded data.
    /// </summary>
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
    public async Task GridFileBuildsIntoASurfaceEntryNamedAsTheAssetTheLoaderAsksFor()
    {
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "roads"));
        File.WriteAllText(Path.Combine(src, "bundles.json"), Layout);
        File.WriteAllText(Path.Combine(src, "roads", "road_01_n.navgrid"), Road);
        // On a worker, as the game's own build runs: the test's thread is the engine's, so an engine object made there fails.
        var result = await Task.Run(new Builder(new BuildOptions { SourceFolder = src, OutputFolder = Path.Combine(root, "out") }).Build);
        var bundle = BundleFile.Read(Path.Combine(root, "out", Builder.BundlesFolder, "td_roads_p"));

        var entry = Assert.Single(bundle.Entries);
        // The entry takes the .asset extension in place of .navgrid and a lower-cased path, while
        // the manifest line checked below keeps the casing of Assets/HotRes.
        Assert.Equal("assets/hotres/roads/road_01_n.asset", entry.Path);
        Assert.Equal(BundleAssetKind.NavMesh, entry.Kind);
        Assert.Same(entry, bundle.Find("road_01_n.asset"));
        Assert.Equal(["Assets/HotRes/roads/road_01_n.asset"], result.Bundles[0].Line.assets);

        // Plain content only: the build runs on workers, where no engine object may be made.
        var data = NavMeshPayload.Decode(entry.Payload.Span);
        Assert.Equal((2, 4, 3, 0.5f), (data.AgentTypeID, data.Width, data.Height, data.CellSize));
        Assert.True(data.Origin.Equals(new Engine.Vector3(-1f, 0.25f, 3f)));
        // The first row of the picture is the north edge (z = 2).
        Assert.Equal([255, 0, 0, 255], Row(data, 2));
        // A '#' is stored as 255, a '.' as 0 and a digit as its own value, so "#.3#" gives 255, 0,
        // 3, 255.
        Assert.Equal([255, 0, 3, 255], Row(data, 1));
        Assert.Equal([0, 0, 0, 0], Row(data, 0));
    }

    /// <summary>
    /// Cells lie row after row from z = 0, so with a width of 4 row 1 is cells 4 to 7.
    /// </summary>
    private static byte[] Row(NavMeshContent d, int z) => d.Cells.Slice(z * d.Width, d.Width).ToArray();

    /// <summary>
    /// Each text has one fault. "Infinity" is there because .NET's float parsing accepts that word,
    /// so a successful parse alone does not make a number usable. The last row is one cell longer
    /// than MaxSide.
    /// </summary>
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
        // The label only tells the cases apart in the test report; this line just requires that
        // there is one.
        Assert.False(string.IsNullOrEmpty(what));
    }
}
