/*
 * Builds small content trees with the content builder and reads the results back with the host's
 * own manifest, bundle, patch and LZMA readers. SourceFixture supplies a valid source folder and
 * named output folders, which tests alter before they call the Build helper or Program.Main. Build
 * runs under a clock that stands still unless a test passes another, so progress lines that depend
 * on elapsed time appear only where a test asks for them. The tests cover repeatable output,
 * patches against an earlier build, refused input, exit codes and progress.
 */
using System.Text;
using ContentBuilder;
using Engine.Bundles;
using Host.Content.Compression;
using Host.Content.Manifests;
using Xunit;

namespace Tools.Tests.ContentBuilder;

public sealed class BuilderTests : IDisposable
{
    /// <summary>
    /// New for each test case, so files one test writes into the source are not seen by another.
    /// </summary>
    private readonly SourceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TwoBuildsOfTheSameSourceAreByteIdentical()
    {
        var lines = new List<string>();
        Build("one", progress: lines.Add);
        Build("two");

        var first = Files(fixture.Output("one"));
        var second = Files(fixture.Output("two"));
        // Files sorts names ordinally, so this compares the two sets of names in order, and the
        // lookup in the loop cannot miss.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first)
        {
            Assert.True(bytes.SequenceEqual(second[name]), name + " differs");
        }
        // These three names make sure the builds wrote something in each folder; two empty outputs
        // would also be identical.
        Assert.Contains("bundles/lua_game", first.Keys);
        Assert.Contains("cdn/manifest2", first.Keys);
        Assert.Contains("package/manifest_in", first.Keys);
        // One line for each of the five bundles and the closing summary.
        Assert.Equal(6, lines.Count);
        Assert.StartsWith("[1/5] login: 4 assets", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Built 5 bundles (3 in the package), 2 textures, 0 patches", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void ChangedScriptGivesAPatchThatRebuildsTheNewBundle()
    {
        var before = Build("old");
        // Only a script changes between the builds, so lua_game is the one bundle that may get a
        // patch.
        fixture.Write("scripts/game/main.lua", "return { name = 'main', version = 2 }\n");

        var after = Build("new", previous: "old");

        var oldLua = before.Bundles.Single(b => b.Name == "lua_game");
        var newLua = after.Bundles.Single(b => b.Name == "lua_game");
        Assert.Equal(oldLua.Hash, newLua.PatchedFrom);
        Assert.All(after.Bundles.Where(b => b.Name != "lua_game"), b => Assert.Null(b.PatchedFrom));

        // A patch file is named after the hash of the old bundle, which is what a client holding
        // that copy can look up.
        var patchPath = Path.Combine(fixture.Output("new"), "cdn", "Patches", oldLua.Hash);
        // The patch applies to the unpacked file under bundles, not to the compressed one under
        // cdn, and the result must match the new bundle byte for byte.
        var rebuilt = BsPatch.Apply(File.ReadAllBytes(Path.Combine(fixture.Output("old"), "bundles", "lua_game")), File.ReadAllBytes(patchPath));
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Output("new"), "bundles", "lua_game")), rebuilt);
        Assert.Equal(newLua.Hash, ContentHash.OfBytes(rebuilt));

        // The game, holding the old copy, is routed to the patch.
        var server = ServerManifestField.Decode(File.ReadAllText(Path.Combine(fixture.Output("new"), Builder.ServerFieldFile)))!;
        Assert.Equal(1u, server.GetPatch(oldLua.Hash));
        // The hash of the old copy is passed as the one held, and the server manifest lists a
        // patch for it, so the route is Patch.
        var route = new DownloadInfo(server, server.bundleHashMap["lua_game"], oldLua.Hash, null);
        Assert.Equal(DownloadInfo.Type.Patch, route.type);
    }

    [Fact]
    public void ManifestsReadBackWithTheHostReaders()
    {
        var result = Build("out");
        var root = fixture.Output("out");

        var full = FullManifest.Read(Path.Combine(root, "manifest2"))!;
        Assert.Equal(5, full.Count);
        Assert.True(full.IsSimplified);
        foreach (var b in result.Bundles)
        {
            var line = full.Get(b.Name)!;
            // hash belongs to the plain bundle and hash2 to its compressed form under cdn;
            // decoding the second must give back the first.
            Assert.Equal(ContentHash.OfFile(Path.Combine(root, "bundles", b.Name)), line.hash);
            Assert.Equal(ContentHash.OfFile(Path.Combine(root, "cdn", b.Name)), line.hash2);
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "bundles", b.Name)), LzmaAlone.Decode(File.ReadAllBytes(Path.Combine(root, "cdn", b.Name))));
        }
        Assert.Equal(["global_p"], full.Get("login")!.dependencies);
        // The lookup by lower-case file name still returns the asset path with its original
        // capitals.
        Assert.Equal("Assets/HotRes/login/ui/Main.prefab", full.GetABIndexer("main.prefab")!.Asset);
        // The manifest stores each asset name without the shared start and end, so the full path
        // is prefix + name + postfix.
        Assert.Equal("Assets/HotRes/lua2/game/main.lua", full.Get("lua_game")!.assets.Select(a => full.Get("lua_game")!.prefix + a + full.Get("lua_game")!.postfix).First());
        Assert.Equal(20u, full.Get("maps")!.priority);

        var textures = full.GetTexInfos()!;
        Assert.Equal("EmojiAtlas.png,256,128,0,1|Logo.png,64,32,1,0", string.Join("|", textures.Select(t => t.ToString())));

        var bundle = BundleFile.Read(Path.Combine(root, "bundles", "login"));
        Assert.Equal(["global_p"], bundle.Dependencies);
        // Inside the bundle file the asset is looked up by its lower-case path, unlike the path
        // the manifest returns.
        Assert.NotNull(bundle.Find("assets/hotres/login/ui/main.prefab"));
        Assert.Null(BundleFile.Read(Path.Combine(root, "bundles", "lua_game")).Find("ignored.lua"));

        var inpack = FullManifest.Read(Path.Combine(root, "package", "manifest_in"))!;
        // The package holds three of the five bundles, and the comparison also fixes their order;
        // maps is in the full manifest only.
        Assert.Equal(["login", "global_p", "shaders"], inpack.GetABs().Select(a => a.bundle));
        Assert.Equal(full.imageLine, inpack.imageLine);
        Assert.True(File.Exists(Path.Combine(root, "package", "login")));
        Assert.False(File.Exists(Path.Combine(root, "package", "maps")));

        var server = MyManifest.ReadFrom(Path.Combine(root, Builder.ServerManifestFile))!;
        Assert.True(full.MatchTo(server));
        Assert.Null(server.patches);
        var fromField = ServerManifestField.Decode(result.ServerManifestField)!;
        // The server manifest is written as a file and also returned as an encoded field; decoding
        // the field must give the same text.
        Assert.Equal(server.ToString(), fromField.ToString());
        // The copy under cdn is the LZMA-compressed form of the manifest2 in the output root.
        Assert.Equal(Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(root, "manifest2"))),
            Encoding.UTF8.GetString(LzmaAlone.Decode(File.ReadAllBytes(Path.Combine(root, "cdn", "manifest2")))));
    }

    /// <summary>
    /// Each layout has one mistake and the message must name it. A cycle is spelled out back to its
    /// start, names that differ only in case count as the same bundle, and an unknown key is
    /// refused, not ignored. The last case is cut-off JSON, where the message names the layout
    /// file.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles": [{"name": "a", "folder": "login", "dependencies": ["ghost"]}]}""", "unknown bundle ghost")]
    [InlineData("""{"bundles": [{"name": "a", "folder": "login", "dependencies": ["b"]}, {"name": "b", "folder": "global", "dependencies": ["a"]}]}""", "Dependency cycle: a -> b -> a")]
    [InlineData("""{"bundles": [{"name": "../evil", "folder": "login"}]}""", "Unsafe bundle name")]
    [InlineData("""{"bundles": [{"name": "a", "folder": "../.."}]}""", "inside the source folder")]
    [InlineData("""{"bundles": [{"name": "a", "folder": "nowhere"}]}""", "no folder")]
    [InlineData("""{"bundles": [{"name": "a", "folder": "login"}, {"name": "A", "folder": "global"}]}""", "listed twice")]
    [InlineData("""{"bundles": [{"name": "a", "folder": "login", "priorty": 3}]}""", "priorty")]
    [InlineData("""{"bundles": [""", "bundles.json")]
    public void BadLayoutsAreRefusedWithTheReason(string layout, string reason)
    {
        fixture.Write("bundles.json", layout);

        var e = Assert.Throws<ContentBuildException>(() => Build("out"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("login/ui/Broken.prefab", "{\"name\": ", "login:ui/Broken.prefab: not valid JSON")]
    [InlineData("login/ui/Bad.png", "not a png", "login:ui/Bad.png: not a PNG file")]
    [InlineData("login/ui/a=b.txt", "x", "cannot carry")]
    public void BadSourceFilesAreRefusedWithTheirName(string file, string content, string reason)
    {
        // Adds one bad file to an otherwise valid source. For the first two the message gives
        // bundle and relative path, "login:ui/Bad.png"; for the third only the reason is checked.
        fixture.Write(file, content);

        var e = Assert.Throws<ContentBuildException>(() => Build("out"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CommandLineBuildsAndRejectsBadArguments()
    {
        // The three exit codes: 0 for a finished build, 2 for arguments that do not parse, here a
        // missing output folder, and 1 for a build that fails, here on a source that does not
        // exist.
        Assert.Equal(0, Program.Main([fixture.Source, fixture.Output("cli"), "--preset", "1"]));
        Assert.True(File.Exists(Path.Combine(fixture.Output("cli"), Builder.ServerFieldFile)));
        Assert.Equal(2, Program.Main([fixture.Source]));
        Assert.Equal(1, Program.Main([fixture.Output("missing"), fixture.Output("x")]));
    }

    /// <summary>
    /// The preset must be a number in range: "ten", "10" and "-1" are refused, as are options
    /// without their value and a third folder.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "-h")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "-x")]
    [InlineData(2, "--preset", "ten")]
    [InlineData(2, "--preset", "10")]
    [InlineData(2, "--preset", "-1")]
    [InlineData(2, "--preset")]
    [InlineData(2, "--previous")]
    [InlineData(2, "a", "b", "c")]
    public void HelpExitsZeroAndEachBadArgumentExitsTwo(int code, params string[] args) => Assert.Equal(code, Program.Main(args));

    [Fact]
    public void AMissingPreviousBuildAndAnOutputInsideTheSourceAreRefused()
    {
        var missing = Assert.Throws<ContentBuildException>(() => Build("out", previous: "never-built"));
        Assert.Contains("previous build folder does not exist", missing.Message, StringComparison.Ordinal);
        // The refusal comes before anything is written, so a mistyped previous build leaves no
        // output folder behind.
        Assert.False(Directory.Exists(fixture.Output("out")));
        Assert.Equal(1, Program.Main([fixture.Source, fixture.Output("cli2"), "--previous", fixture.Output("never-built")]));

        var inside = new Builder(new BuildOptions { SourceFolder = fixture.Source, OutputFolder = Path.Combine(fixture.Source, "build") });
        Assert.Contains("inside the source folder", Assert.Throws<ContentBuildException>(() => inside.Build()).Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(fixture.Source, "build")));
        // A sibling whose name merely starts like the source is not inside it.
        Assert.Equal(0, Program.Main([fixture.Source, fixture.Source + "-out", "--preset", "1"]));
    }

    // A stopped clock unless a test brings one: how long a build takes never changes what it prints.
    private BuildResult Build(string output, string? previous = null, Action<string>? progress = null, TimeProvider? clock = null) =>
        new Builder(new BuildOptions
        {
            SourceFolder = fixture.Source,
            OutputFolder = fixture.Output(output),
            PreviousBuild = previous == null ? null : fixture.Output(previous),
            Progress = progress,
            Clock = clock ?? new SteppingClock(TimeSpan.Zero),
        }).Build();

    // Each reading of the clock is a fixed step later than the last.
    private sealed class SteppingClock(TimeSpan step) : TimeProvider
    {
        private long now;

        /// <summary>
        /// With as many timestamp units in a second as TimeSpan has ticks, step.Ticks can be added
        /// without conversion.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        /// <summary>
        /// Time moves by readings alone: with a step of 0.5 s, the first and third readings are one
        /// second apart; with a step of zero they are equal.
        /// </summary>
        public override long GetTimestamp() => now += step.Ticks;
    }

    [Fact]
    public void A_bundle_that_packs_or_diffs_for_over_a_second_shows_its_name_and_percentage()
    {
        // Six mebibytes the packer reads in several pieces; a changed byte every 256 KiB keeps the
        // diff's matches short, so its scan reports several times too.
        var data = new byte[6 << 20];
        // The fixed seed gives the same bytes on each run, and random bytes hardly compress.
        new Random(5).NextBytes(data);
        fixture.WriteBytes("maps/big.bin", data);
        var quiet = new List<string>();
        Build("base", progress: quiet.Add);
        // Changes 24 bytes, at 100, 262244 and so on, each by flipping its lowest bit. The array
        // is then written out again, since the file still holds the earlier bytes.
        for (var i = 100; i < data.Length; i += 256 << 10)
        {
            data[i] ^= 1;
        }
        fixture.WriteBytes("maps/big.bin", data);
        var lines = new List<string>();

        // Half a second per clock reading takes the work past a second after a few readings,
        // however fast the machine is.
        Build("next", previous: "base", progress: lines.Add, clock: new SteppingClock(TimeSpan.FromSeconds(0.5)));

        foreach (var step in new[] { "compressing", "diffing" })
        {
            var shown = lines.Where(l => l.StartsWith("  maps: " + step + " ", StringComparison.Ordinal)).ToList();
            Assert.True(shown.Count >= 2, step + ":\n" + string.Join("\n", lines));
            // Takes what lies between the last space and the final character, so a line ending in
            // " 42%" gives 42.
            var percents = shown.Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Sorted order together with the distinct count below means the percentages strictly
            // rise; 0 and 100 are not shown.
            Assert.Equal(percents.Order(), percents);
            Assert.All(percents, p => Assert.InRange(p, 1, 99));
            Assert.Equal(percents.Distinct().Count(), percents.Count);
        }
        // Quick bundles, and every bundle under a clock that stands still, print only their own lines.
        Assert.DoesNotContain(lines, l => l.StartsWith("  ", StringComparison.Ordinal) && !l.StartsWith("  maps:", StringComparison.Ordinal));
        Assert.DoesNotContain(quiet, l => l.StartsWith("  ", StringComparison.Ordinal));
        // The streamed files are what the bundle and its packed form must be.
        var bundle = File.ReadAllBytes(Path.Combine(fixture.Output("next"), "bundles", "maps"));
        Assert.Equal(bundle, LzmaAlone.Decode(File.ReadAllBytes(Path.Combine(fixture.Output("next"), "cdn", "maps"))));
        // data now holds the flipped bytes, so this also shows that the second build packed the
        // changed file.
        Assert.Equal(data, BundleFile.Parse(bundle).Find("assets/hotres/maps/big.bin")!.Payload.ToArray());
    }

    private static SortedDictionary<string, byte[]> Files(string root)
    {
        var map = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            // Relative names with forward slashes let two output folders be compared and keep the
            // expected names the same on Windows.
            map[Path.GetRelativePath(root, f).Replace('\\', '/')] = File.ReadAllBytes(f);
        }
        return map;
    }
}
