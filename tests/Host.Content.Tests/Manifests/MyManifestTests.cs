/*
 * Pins the compact one-line format of MyManifest, the server's list of bundles and the patches it
 * offers. Records end in '=': an item has comma-separated fields, and a record starting with P:
 * holds pairs of old hash and patch size. The tests parse or build such text, then check the
 * bundle table, the patch lookup and the text written back. Input that cannot be used must give a
 * skipped record or null, not an exception.
 */
using Engine.Diagnostics;
using Host.Content.Manifests;

namespace Host.Content.Tests.Manifests;

public class MyManifestTests
{
    private static MyManifest Read(string text) => MyManifest.ReadFrom(new StringReader(text))!;

    /// <summary>
    /// Item fields are bundle, an unused empty one, priority, size, hash2 and hash. Items come in
    /// the order they were added, with the patches last.
    /// </summary>
    [Fact]
    public void WritesTheExactFormat()
    {
        var m = new MyManifest();
        m.Add(new MyManifest.Item("login", 3, 120) { hash2 = "x", hash = "h1" });
        m.Add(new MyManifest.Item("text", 5, 7));
        m.patches = new Dictionary<string, uint> { ["h0"] = 12, ["h9"] = 1 };
        Assert.Equal("login,,3,120,x,h1=text,,5,7,,=P:h0|12|h9|1=", m.ToString());
    }

    [Fact]
    public void WriteThenReadGivesTheSameItemsAndPatches()
    {
        using var dir = new TempFolder();
        var m = new MyManifest();
        m.Add(new MyManifest.Item("login", 3, 120) { hash2 = "x", hash = "h1" });
        // A full manifest line can be added as an item: priority 1, size 40 and both hashes carry
        // over, while its asset list is not written.
        m.Add(AB.Parse("lua_main==1=a.lua==40=y==h2")!);
        m.patches = new Dictionary<string, uint> { ["old1"] = 12, ["old2"] = 3 };
        var path = dir.File("server");
        Assert.True(m.WriteTo(path));

        var back = MyManifest.ReadFrom(path)!;
        Assert.Equal(m.ToString(), back.ToString());
        var item = back.bundleHashMap["lua_main"];
        Assert.Equal((1u, 40u, "y", "h2"), (item.priority, item.size, item.hash2, item.hash));
        Assert.Equal(12u, back.GetPatch("old1"));
    }

    [Fact]
    public void OnlyAPatchRecordGivesAnEmptyTable()
    {
        var m = Read("P:a|10|b|0=");
        Assert.Empty(m.bundleHashMap);
        Assert.Equal(10u, m.GetPatch("a"));
        // A patch size of 0 is raised to 1, because GetPatch returns 0 to say that no patch
        // exists.
        Assert.Equal(1u, m.GetPatch("b"));
        Assert.Equal(0u, m.GetPatch("c"));
    }

    [Fact]
    public void WithoutPatchRecordEveryPatchIsZero()
    {
        var m = Read("login,,3,120,x,h1=");
        Assert.Null(m.patches);
        Assert.Equal(0u, m.GetPatch("h1"));
        Assert.Equal(0u, m.GetPatch(null));
    }

    /// <summary>
    /// The body is trimmed and read in pairs. A last hash without a size is ignored, a repeated
    /// hash keeps its last size, and a pair with an unreadable size is skipped without upsetting
    /// the pairs after it.
    /// </summary>
    [Theory]
    [InlineData("  a|5|b|6  ", "a|5|b|6")]
    [InlineData("a|5|b", "a|5")]
    [InlineData("a|5|a|7", "a|7")]
    [InlineData("a|0", "a|1")]
    [InlineData("a|x|b|2", "b|2")]
    [InlineData("", "")]
    [InlineData("a", "")]
    public void PatchRecordBodies(string body, string written) =>
        Assert.Equal(written, MyManifest.ToString(MyManifest.ParsePatches(body)));

    /// <summary>
    /// A second patch record replaces the first one whole; the two are not merged, so a is gone.
    /// </summary>
    [Fact]
    public void TheLastPatchRecordWins()
    {
        var m = Read("P:a|5=login,,1,1,,h=P:b|6=");
        Assert.Equal(0u, m.GetPatch("a"));
        Assert.Equal(6u, m.GetPatch("b"));
        Assert.Single(m.bundleHashMap);
    }

    /// <summary>
    /// Five fields are the minimum, and a missing sixth leaves the hash empty. The second field and
    /// any beyond the sixth are ignored. Priority and size must be unsigned numbers, so -1 fails
    /// the record.
    /// </summary>
    [Theory]
    [InlineData("login,,3,120,x,h1", true, "h1")]
    [InlineData("login,,3,120,x", true, "")]
    [InlineData("login,ignored,3,120,x,h1,extra", true, "h1")]
    [InlineData("login,,3,120", false, "")]
    [InlineData("login,,three,120,x,h1", false, "")]
    [InlineData("login,,3,-1,x,h1", false, "")]
    [InlineData("", false, "")]
    public void ItemRecords(string record, bool ok, string hash)
    {
        var item = new MyManifest.Item();
        Assert.Equal(ok, item.FromString(record));
        Assert.Equal(hash, item.hash);
        if (ok)
        {
            Assert.Equal(("login", 3u, 120u, "x"), (item.bundle, item.priority, item.size, item.hash2));
            Assert.Equal("login,,3,120,x," + hash, item.ToString());
        }
    }

    /// <summary>
    /// The table is case-sensitive, unlike FullManifest: a and A are two bundles, while the second
    /// a replaces the first.
    /// </summary>
    [Fact]
    public void LaterRecordsReplaceEarlierOnesWithCase()
    {
        var m = Read("a,,1,1,,h1=a,,2,2,,h2=A,,3,3,,h3=");
        Assert.Equal(2, m.bundleHashMap.Count);
        Assert.Equal("h2", m.bundleHashMap["a"].hash);
        Assert.Equal("h3", m.bundleHashMap["A"].hash);
        m.Remove("a");
        Assert.False(m.bundleHashMap.ContainsKey("a"));
    }

    [Fact]
    public void UnsafeBundleNamesAreDropped()
    {
        using var log = new LogCapture();
        var m = Read("../../x,,1,1,,h=ok,,1,1,,h=a/b,,1,1,,h=");
        Assert.Equal(["ok"], m.bundleHashMap.Keys);
        Assert.True(log.Has(LogLevel.Error, "Unsafe bundle name dropped: ../../x"));
        Assert.True(log.Has(LogLevel.Error, "Unsafe bundle name dropped: a/b"));
    }

    [Fact]
    public void MissingFileIsAWarning()
    {
        using var log = new LogCapture();
        using var dir = new TempFolder();
        var path = dir.File("none");
        Assert.Null(MyManifest.ReadFrom(path));
        Assert.True(log.Has(LogLevel.Warning, "MyManifest does not exist: " + path));
    }

    [Fact]
    public void ABrokenReaderIsLoggedNotThrown()
    {
        var reader = new StringReader("a,,1,1,,h=");
        // Reading a disposed StringReader throws, which ReadFrom must catch and turn into null.
        reader.Dispose();
        Assert.Null(MyManifest.ReadFrom(reader));
    }
}
