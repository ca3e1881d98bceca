/*
 * Pins the text format and behaviour of FullManifest, the list of bundles with their assets, sizes
 * and hashes. Most tests parse a short text, act on the manifest and then compare its text or look
 * up assets by file name. Two sample texts describe the same bundles, one with full asset paths
 * and one with shared path parts factored out, and many tests start from them. The tests that
 * touch the disk work in a temporary folder, and LogCapture collects the messages that stand in
 * for exceptions.
 */
using Engine.Diagnostics;
using Host.Content.Images;
using Host.Content.Manifests;

namespace Host.Content.Tests.Manifests;

public class FullManifestTests
{
    /// <summary>
    /// Split at '=', a line has nine fields: 0 bundle, 2 priority, 3 assets, 5 size, 6 hash2 and 8
    /// hash. Fields 1 and 7 are empty here because each asset carries its full path.
    /// </summary>
    private const string Unsimplified =
        "login==3=Assets/HotRes/login/Login.unity,Assets/HotRes/login/bg.png==120=x==h-login\n" +
        "text==5=Assets/HotRes/text/en.txt,Assets/HotRes/text/ar.txt=login=7=y==h-text\n";

    /// <summary>
    /// Field 1 now holds the common folder and field 7 the common extension. The text bundle
    /// shortens en.txt and ar.txt to en,ar with .txt, while login mixes .unity and .png, so its
    /// field 7 stays empty.
    /// </summary>
    private const string Simplified =
        "login=Assets/HotRes/login/=3=Login.unity,bg.png==120=x==h-login\n" +
        "text=Assets/HotRes/text/=5=en,ar=login=7=y=.txt=h-text\n" +
        "I:bg.png,256,128,1,0|EmojiAtlas.png,1024,1024,3,1\n";

    [Fact]
    public void UnsimplifiedRoundTripGivesNineFieldLines()
    {
        var m = FullManifest.ReadFromString(Unsimplified);
        Assert.False(m.IsSimplified);
        Assert.Equal(Unsimplified, m.ToString());
        Assert.All(m.GetABs(), ab => Assert.Equal(9, ab.ToString().Split('=').Length));
    }

    [Fact]
    public void SimplifiedRoundTripKeepsTheImageLineLast()
    {
        // The earlier I: line is overwritten by the one that ends the sample, so a text with two
        // image lines keeps the last.
        var m = FullManifest.ReadFromString("I:old,1,1,0,0\n" + Simplified);
        Assert.True(m.IsSimplified);
        Assert.Equal(Simplified, m.ToString());
    }

    [Fact]
    public void SimplifyingTheUnsimplifiedFormGivesTheSimplifiedForm()
    {
        using var log = new LogCapture();
        var m = FullManifest.ReadFromString(Unsimplified + "I:bg.png,256,128,1,0|EmojiAtlas.png,1024,1024,3,1\n");
        // This lookup comes before Simplify, so that the index already exists and the lookup at
        // the end shows that it still works afterwards.
        Assert.Equal("bg.png", m.GetABIndexer("bg.png")!.name);
        m.Simplify();
        Assert.True(m.IsSimplified);
        Assert.Equal(Simplified, m.ToString());
        Assert.True(log.Has(LogLevel.Info, "Simplified manifest"));
        // The asset index follows the new lines.
        Assert.Equal("Assets/HotRes/text/en.txt", m.GetABIndexer("EN.TXT")!.Asset);
    }

    /// <summary>
    /// The prefix lies outside Assets/HotRes/, so it is discarded and the line does not count as
    /// simplified.
    /// </summary>
    [Fact]
    public void ForeignPrefixReadsAsEmptyAndNotSimplified()
    {
        var m = FullManifest.ReadFromString("a=Assets/Other/=1=x.png==2===h\n");
        Assert.False(m.IsSimplified);
        Assert.Equal(string.Empty, m.Get("a")!.prefix);
    }

    /// <summary>
    /// A line needs enough '=' fields to be a bundle: x=y has only two, and blank or free text has
    /// none.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("just some text\nx=y\n")]
    public void NonBundleLinesAreSkipped(string text) => Assert.Equal(0, FullManifest.ReadFromString(text).Count);

    /// <summary>
    /// Lines are cut at the line feed alone, so with Windows line ends the return stays in the last
    /// field and the hash no longer equals a plain "h".
    /// </summary>
    [Fact]
    public void CarriageReturnsAreNotTrimmed()
    {
        var m = FullManifest.ReadFromString("a==1=x.png==2===h\r\n");
        Assert.Equal("h\r", m.Get("a")!.hash);
    }

    [Fact]
    public void BundleAndAssetNamesIgnoreCase()
    {
        var m = FullManifest.ReadFromString(Simplified);
        Assert.Same(m.Get("login"), m.GetAbByBundle("LOGIN"));
        Assert.Same(m.Get("text"), m.GetABIndexer("En.Txt")!.ab);
        Assert.Null(m.GetABIndexer(null));
        // The index key is the whole file name, so the shortened "en" finds nothing although the
        // line stores it that way.
        Assert.Null(m.GetABIndexer("en"));
    }

    [Fact]
    public void AddRemoveAndFailureRebuildTheIndex()
    {
        var m = FullManifest.ReadFromString(Simplified);
        Assert.NotNull(m.GetABIndexer("bg.png"));

        // The new login line has the same bundle name, so it takes the old one's place, and the
        // assets of the old line must leave the index with it.
        m.AddAB(AB.Parse("login==1=Assets/HotRes/other.png==1===h2")!);
        Assert.Null(m.GetABIndexer("bg.png"));
        Assert.Equal("login", m.GetABIndexer("other.png")!.ab.bundle);
        Assert.Equal("login", m.GetABs().First().bundle); // replaced in place

        // The failure is reported in another case than the stored name and must still remove the
        // bundle.
        m.BundleFailed("LOGIN");
        Assert.Null(m.GetABIndexer("other.png"));
        Assert.Null(m.Get("login"));

        m.Remove("text");
        Assert.Null(m.GetABIndexer("en.txt"));
        Assert.Equal(0, m.Count);
    }

    /// <summary>
    /// Asset names collide regardless of case and folder, as Icon.png and icon.png do here. The
    /// first bundle keeps the name and the clash is logged; ResManager settles the same clash the
    /// other way, for the last bundle.
    /// </summary>
    [Fact]
    public void DuplicateAssetNamesKeepTheFirstBundle()
    {
        using var log = new LogCapture();
        var m = FullManifest.ReadFromString(
            "one==1=Assets/HotRes/a/Icon.png==1===h1\n" +
            "two==1=Assets/HotRes/b/icon.png==1===h2\n");
        Assert.Equal("one", m.GetABIndexer("icon.png")!.ab.bundle);
        Assert.True(log.Has(LogLevel.Error, "FullManifest has dup icon.png. The bundles: one and two"));
    }

    /// <summary>
    /// Bundle names become file names in the storage folder, so the reader rejects path parts,
    /// drive letters, characters beyond plain ASCII, and Windows device names even with an
    /// extension. It also rejects names that collide with files such as the manifest itself. The
    /// check ignores case, as Manifest_In and UVID.bin show.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a..b")]
    [InlineData("sub/dir")]
    [InlineData("sub\\dir")]
    [InlineData("/etc/passwd")]
    [InlineData("C:bad")]
    [InlineData("with space")]
    [InlineData("caf\u00e9")]
    [InlineData(".hidden")]
    [InlineData("manifest_")]
    [InlineData("Manifest_In")]
    [InlineData("manifest2")]
    [InlineData("nul")]
    [InlineData("COM1.txt")]
    [InlineData("tmp~")]
    [InlineData("settings.json")]
    [InlineData("UVID.bin")]
    [InlineData("dvid.bin")]
    [InlineData("playericons")]
    [InlineData("temp")]
    [InlineData("soldier1001")]
    [InlineData("login_raw")]
    [InlineData("login_V2")]
    [InlineData("login.part")]
    [InlineData("settings.json.tmp-0a1b")]
    public void UnsafeBundleNamesAreDropped(string name)
    {
        using var log = new LogCapture();
        // The good second line shows that only the rejected line is lost, not the rest of the
        // text.
        var m = FullManifest.ReadFromString(name + "==1=Assets/HotRes/x.png==1===h\nok==1===1===h\n");
        Assert.Null(m.Get(name));
        Assert.NotNull(m.Get("ok"));
        Assert.Equal(1, m.Count);
        Assert.True(log.Has(LogLevel.Error, "Unsafe bundle name dropped: " + name));
    }

    /// <summary>
    /// Near misses of the rejected names: COM10 and console only begin like device names, and a dot
    /// inside a name is allowed.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("global_p")]
    [InlineData("lua_main")]
    [InlineData("ui-atlas.v2")]
    [InlineData("COM10")]
    [InlineData("console")]
    public void SafeBundleNamesAreKept(string name) => Assert.True(BundleName.IsSafe(name));

    [Fact]
    public void EmptyAndOverlongNamesAreUnsafe()
    {
        Assert.False(BundleName.IsSafe(""));
        Assert.False(BundleName.IsSafe(null));
        // The limit is inclusive: a name of exactly MaxLength passes and one more character fails.
        Assert.True(BundleName.IsSafe(new string('a', BundleName.MaxLength)));
        Assert.False(BundleName.IsSafe(new string('a', BundleName.MaxLength + 1)));
    }

    [Fact]
    public void TextureEntries()
    {
        // Without an image line the result is null, not an empty array, so callers must check for
        // it.
        Assert.Null(FullManifest.ReadFromString(Unsimplified).GetTexInfos());

        var m = FullManifest.ReadFromString(Simplified);
        var infos = m.GetTexInfos()!;
        Assert.Equal(["bg.png", "EmojiAtlas.png"], infos.Select(t => t.resName));

        var copy = new FullManifest();
        // Writing the parsed entries back gives the same line, which shows that no field is lost
        // on the way through TexInfo.
        copy.SetTexInfos(infos);
        Assert.Equal("I:bg.png,256,128,1,0|EmojiAtlas.png,1024,1024,3,1", copy.imageLine);
        // Copying from a manifest without an image line clears the existing one instead of keeping
        // it.
        copy.SetImageString(new FullManifest());
        Assert.Null(copy.imageLine);
    }

    /// <summary>
    /// A bare I: holds one empty entry that cannot be parsed. The raw line is kept, and the error
    /// appears only when the entries are asked for.
    /// </summary>
    [Fact]
    public void EmptyImageLineFailsWithALoggedError()
    {
        using var log = new LogCapture();
        var m = FullManifest.ReadFromString("I:\n");
        Assert.Equal("I:", m.imageLine);
        Assert.Null(m.GetTexInfos());
        Assert.True(log.HasPrefix(LogLevel.Error, "Bad texture line in manifest: "));
    }

    /// <summary>
    /// Priority and size are fixed at 1, which differs from the sample texts, so a match built on
    /// this helper shows that neither is compared.
    /// </summary>
    private static MyManifest Server(params (string Bundle, string Hash)[] items)
    {
        var s = new MyManifest();
        foreach (var (b, h) in items)
        {
            s.Add(new MyManifest.Item(b, 1, 1) { hash = h });
        }
        return s;
    }

    /// <summary>
    /// The two sets must be equal in both directions: one bundle more, one fewer or one other hash
    /// each fail. Names are compared with case here, so TEXT does not match text, although Get
    /// finds either.
    /// </summary>
    [Fact]
    public void MatchToNeedsTheSameBundlesAndHashes()
    {
        var m = FullManifest.ReadFromString(Simplified);
        Assert.True(m.MatchTo(Server(("login", "h-login"), ("text", "h-text"))));
        Assert.False(m.MatchTo(Server(("login", "h-login"), ("text", "h-text"), ("more", "h"))));
        Assert.False(m.MatchTo(Server(("login", "h-login"), ("text", "other"))));
        Assert.False(m.MatchTo(Server(("login", "h-login"), ("TEXT", "h-text"))));
        Assert.False(m.MatchTo(Server(("login", "h-login"))));
    }

    /// <summary>
    /// The bundle name ignores case but the hash does not. Two empty hashes do not count as equal,
    /// otherwise a bundle of unknown content would pass as up to date.
    /// </summary>
    [Fact]
    public void CachedMeansSameNonEmptyHash()
    {
        var m = FullManifest.ReadFromString(Simplified + "nohash==1===1===\n");
        Assert.True(m.IsCached(new MyManifest.Item("LOGIN", 1, 1) { hash = "h-login" }));
        Assert.False(m.IsCached(new MyManifest.Item("login", 1, 1) { hash = "H-LOGIN" }));
        Assert.False(m.IsCached(new MyManifest.Item("absent", 1, 1) { hash = "h-login" }));
        Assert.False(m.IsCached(new MyManifest.Item("nohash", 1, 1)));
        Assert.True(m.IsCached(m.Get("text")!.Copy()));
        Assert.Equal("h-text", m.GetHash("text"));
        Assert.Null(m.GetHash("absent"));
    }

    /// <summary>
    /// The rule is a leading "lua" in any case, so lua inside or at the end of a name does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData("lua", true)]
    [InlineData("lua_main", true)]
    [InlineData("LuaUi", true)]
    [InlineData("ui_lua", false)]
    [InlineData("lu", false)]
    public void LuaBundles(string name, bool lua) => Assert.Equal(lua, FullManifest.IsLuaBundle(name));

    [Fact]
    public void CopyCopiesLinesAndImageLine()
    {
        var m = FullManifest.ReadFromString(Simplified);
        var c = m.Copy();
        Assert.Equal(m.ToString(), c.ToString());
        // The lines are copied as objects, so changing a bundle in the copy leaves the source
        // alone.
        Assert.NotSame(m.Get("login"), c.Get("login"));
    }

    [Fact]
    public void ValidateDropsBundlesWithoutFiles()
    {
        using var dir = new TempFolder();
        // Only the text bundle gets a file; its content is irrelevant, because Validate goes by
        // presence here.
        File.WriteAllText(dir.File("text"), "x");
        var m = FullManifest.ReadFromString(Unsimplified);
        m.Validate(dir.Path);
        Assert.True(m.IsSimplified);
        Assert.Null(m.Get("login"));
        Assert.Null(m.GetABIndexer("bg.png"));
        Assert.Equal("Assets/HotRes/text/en.txt", m.GetABIndexer("en.txt")!.Asset);
    }

    /// <summary>
    /// Removing every line still leaves the manifest marked as simplified, while one that was empty
    /// from the start stays unmarked.
    /// </summary>
    [Fact]
    public void ValidateWithEveryFileMissingLeavesAnEmptySimplifiedManifest()
    {
        using var dir = new TempFolder();
        var m = FullManifest.ReadFromString(Unsimplified);
        m.Validate(dir.Path);
        Assert.Equal(0, m.Count);
        Assert.True(m.IsSimplified);

        var empty = new FullManifest();
        empty.Validate(dir.Path);
        Assert.False(empty.IsSimplified);
    }

    [Fact]
    public void RefrshSaveKeepsTheBundlesTheFullManifestAgreesWith()
    {
        using var dir = new TempFolder();
        // Three cases: login has the same hash in both manifests, text has a stale hash, and gone
        // is unknown to the full manifest. Only login may survive.
        var local = FullManifest.ReadFromString(
            "login==3===1===h-login\n" + "text==5===1===stale\n" + "gone==5===1===h\n");
        var full = FullManifest.ReadFromString(Simplified);

        Assert.True(local.RefrshSave(full, dir.File(ManifestNames.ManifestName)));

        Assert.Equal(["login"], local.GetABs().Select(a => a.bundle));
        // The kept line is the full manifest's own object, not a copy, so a later change to it
        // shows in both manifests.
        Assert.Same(full.Get("login"), local.Get("login"));
        Assert.Equal(full.imageLine, local.imageLine);
        var saved = FullManifest.Read(dir.File(ManifestNames.ManifestName))!;
        Assert.Equal(local.ToString(), saved.ToString());
    }

    [Fact]
    public void FilesRoundTripAsUtf8WithoutMark()
    {
        using var dir = new TempFolder();
        var path = dir.File("manifest_");
        var m = FullManifest.ReadFromString("login==1=Assets/HotRes/\u00fcber.png==1===h\nI:\u00fcber.png,1,1,0,0\n");
        Assert.True(m.WriteTo(path));
        var bytes = File.ReadAllBytes(path);
        // A UTF-8 byte order mark would begin with 0xEF and would become part of the first
        // bundle's name.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(m.ToString(), FullManifest.Read(path)!.ToString());

        var again = new FullManifest();
        again.ReadFrom(path);
        Assert.Equal(m.ToString(), again.ToString());
    }

    /// <summary>
    /// The static Read answers a missing file with null, while ReadFrom on an existing manifest
    /// warns and leaves its contents as they were.
    /// </summary>
    [Fact]
    public void MissingFiles()
    {
        using var log = new LogCapture();
        using var dir = new TempFolder();
        var path = dir.File("nothing");
        Assert.Null(FullManifest.Read(path));
        Assert.True(log.Has(LogLevel.Info, "Cannot find file: " + path));

        var m = FullManifest.ReadFromString(Simplified);
        m.ReadFrom(path);
        Assert.Equal(2, m.Count);
        Assert.True(log.Has(LogLevel.Warning, "Cannot find file: " + path));
    }

    [Fact]
    public void ReadFromString2LogsTheText()
    {
        using var log = new LogCapture();
        var m = new FullManifest();
        m.ReadFromString2(Simplified);
        Assert.Equal(2, m.Count);
        // The sample has three lines, and splitting after the last line feed gives a fourth, empty
        // one. Only two of them are bundles.
        Assert.True(log.Has(LogLevel.Info, "ReadFromString2   lins:4"));
        Assert.True(log.Has(LogLevel.Info, "ReadFromString2   content:" + Simplified));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldManifest()
    {
        using var dir = new TempFolder();
        var path = dir.File("manifest_");
        var old = FullManifest.ReadFromString(Simplified);
        Assert.True(old.WriteTo(path));

        // A crash in the middle of writing: the old file must stay whole.
        Assert.Throws<IOException>(() => AtomicFile.WriteText(path, w =>
        {
            w.Write("half a li");
            // Flushing pushes the partial text out of the writer before the failure, so the write
            // breaks off with data already under way.
            w.Flush();
            throw new IOException("disk gone");
        }));
        Assert.Equal(Simplified, File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));

        // A temporary file left by a crash does not stop the next write.
        File.WriteAllText(path + AtomicFile.TempSuffix, "junk");
        var next = FullManifest.ReadFromString(Unsimplified);
        Assert.True(next.WriteTo(path));
        Assert.Equal(Unsimplified, File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    [Fact]
    public void AnUnwritableTargetIsLoggedNotThrown()
    {
        using var log = new LogCapture();
        using var dir = new TempFolder();
        var path = dir.File("is-a-folder");
        // A folder at the target path makes the write fail, which WriteTo must turn into false and
        // a logged error.
        Directory.CreateDirectory(path);
        Assert.False(FullManifest.ReadFromString(Simplified).WriteTo(path));
        Assert.True(log.HasPrefix(LogLevel.Error, "Failed to write manifest " + path));
    }
}
