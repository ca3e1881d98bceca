/*
 * Checks the manifest's bundle line: parsing, writing, and the shortening that moves a shared
 * directory and extension out of the asset names. A line holds bundle, prefix, priority, assets,
 * dependencies, size, hash2, postfix and hash, separated by "=", with commas inside the two lists.
 * Simplify may change how assets are stored, but ABIndexer must still rebuild the same names and
 * paths, so the tests compare indexers from before with ones made after writing and parsing again.
 */
using Engine.Diagnostics;
using Host.Content.Manifests;

namespace Host.Content.Tests.Manifests;

public class ABTests
{
    [Theory]
    [InlineData("login=Assets/HotRes/login/=3=a,b=global_p,text=120=x2=.prefab=h1")]
    [InlineData("text==5===7===")]
    [InlineData("lua_main==1=Assets/Lua/main.lua,Assets/Lua/ui.lua==40=h2==abc")]
    public void NineFieldLinesRoundTrip(string line) => Assert.Equal(line, AB.Parse(line)!.ToString());

    [Fact]
    public void ParseFillsEveryField()
    {
        var ab = AB.Parse("login=Assets/HotRes/login/=3=a,b=global_p,text=120=x2=.prefab=h1")!;
        Assert.Equal("login", ab.bundle);
        Assert.Equal("Assets/HotRes/login/", ab.prefix);
        Assert.Equal(3u, ab.priority);
        Assert.Equal(["a", "b"], ab.assets);
        Assert.Equal(["global_p", "text"], ab.dependencies);
        Assert.Equal(120u, ab.size);
        Assert.Equal("x2", ab.hash2);
        Assert.Equal(".prefab", ab.postfix);
        Assert.Equal("h1", ab.hash);
    }

    /// <summary>
    /// The last field may be missing when read. Writing always adds it, so the line grows by one
    /// "=".
    /// </summary>
    [Fact]
    public void EightFieldLineHasNoHashAndIsWrittenWithNine()
    {
        var ab = AB.Parse("a==1=x==2=h2=")!;
        Assert.Equal(string.Empty, ab.hash);
        Assert.Equal("a==1=x==2=h2==", ab.ToString());
    }

    /// <summary>
    /// A prefix is kept only if it starts with "Assets/HotRes/" in exactly this case; otherwise it
    /// is read as empty and the rest of the line still parses.
    /// </summary>
    [Theory]
    [InlineData("Assets/Other/", "")]
    [InlineData("assets/hotres/x/", "")]
    [InlineData("Assets/HotRes/", "Assets/HotRes/")]
    public void OnlyHotResPrefixesAreKept(string stored, string read) =>
        Assert.Equal(read, AB.Parse("a=" + stored + "=1=x==2=h2==h")!.prefix);

    /// <summary>
    /// Malformed means too few fields (seven here, where eight are enough) or a number that is not
    /// plain unsigned digits: "-2" and " 1" both fail. The result is null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a=b=c=d")]
    [InlineData("a==1=x==2=h2")]
    [InlineData("a==one=x==2=h2==h")]
    [InlineData("a==1=x==-2=h2==h")]
    [InlineData("a== 1=x==2=h2==h")]
    public void MalformedLinesGiveNone(string line) => Assert.Null(AB.Parse(line));

    /// <summary>
    /// Each row holds the full asset paths, then the prefix, postfix and asset list expected after
    /// Simplify.
    /// </summary>
    public static TheoryData<string[], string, string, string[]> SimplifyCases => new()
    {
        // shared directory and extension
        { ["Assets/HotRes/ui/a.png", "Assets/HotRes/ui/b.png"], "Assets/HotRes/ui/", ".png", ["a", "b"] },
        // shared directory, mixed extensions
        { ["Assets/HotRes/ui/a.png", "Assets/HotRes/ui/b.prefab"], "Assets/HotRes/ui/", "", ["a.png", "b.prefab"] },
        // one file without extension
        { ["Assets/HotRes/ui/a.png", "Assets/HotRes/ui/b"], "Assets/HotRes/ui/", "", ["a.png", "b"] },
        // two directories
        { ["Assets/HotRes/ui/a.png", "Assets/HotRes/map/b.png"], "", "", ["Assets/HotRes/ui/a.png", "Assets/HotRes/map/b.png"] },
        // an asset without directory
        { ["Assets/HotRes/ui/a.png", "b.png"], "", "", ["Assets/HotRes/ui/a.png", "b.png"] },
        // a directory the reader would not keep as prefix
        { ["Assets/Other/a.png", "Assets/Other/b.png"], "", "", ["Assets/Other/a.png", "Assets/Other/b.png"] },
        // no assets
        { [], "", "", [] },
        // the only asset has an empty stem: stripping the extension would leave an empty list field
        { ["Assets/HotRes/ui/.png"], "Assets/HotRes/ui/", "", [".png"] },
        // an asset that is only a directory keeps its whole path
        { ["Assets/HotRes/ui/"], "", "", ["Assets/HotRes/ui/"] },
    };

    [Theory]
    [MemberData(nameof(SimplifyCases))]
    public void SimplifyTable(string[] assets, string prefix, string postfix, string[] after)
    {
        var ab = new AB { bundle = "b", assets = assets };
        var before = new AB.ABIndexer[assets.Length];
        for (var i = 0; i < assets.Length; i++)
        {
            // The indexers get a copy because Simplify changes the prefix and postfix of ab, which
            // could otherwise show in the names recorded here.
            before[i] = new AB.ABIndexer(ab.Copy(), assets[i]);
        }

        ab.Simplify();

        Assert.Equal(prefix, ab.prefix);
        Assert.Equal(postfix, ab.postfix);
        Assert.Equal(after, ab.assets);
        // Simplifying never changes what an asset is called or where it is loaded from, also after a round trip.
        var read = AB.Parse(ab.ToString())!;
        for (var i = 0; i < assets.Length; i++)
        {
            var ix = new AB.ABIndexer(read, read.assets[i]);
            Assert.Equal(before[i].name, ix.name);
            // Compares with the full path passed in. This relies on Simplify giving ab a new list:
            // if it wrote into the array, assets[i] would hold the shortened name.
            Assert.Equal(assets[i], ix.Asset);
        }
    }

    /// <summary>
    /// These lines carry a postfix, but their prefix is dropped on reading, so the stored names
    /// already lack their extension. Simplify must not lose or double it while looking for a shared
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("b=0=1=Assets/HotRes/ui/a,Assets/HotRes/ui/b=dep=3=h2=.png=h")]
    [InlineData("b=Assets/Other/=1=a,b==3=h2=.png=h")]
    [InlineData("b=0=1=Assets/HotRes/ui/a.x,Assets/HotRes/map/b=dep=3=h2=.png=h")]
    [InlineData("text=Other/HotRes/t=0=s,stren==2=415a=.txt,")]
    public void SimplifyingALineWithAnExtensionButNoDirectoryKeepsItsPaths(string line)
    {
        var ab = AB.Parse(line)!;
        // ToArray is needed: the query is lazy and would otherwise run after Simplify and compare
        // the new state with itself.
        var before = ab.assets.Select(a => new AB.ABIndexer(ab, a)).Select(ix => (ix.name, ix.Asset)).ToArray();
        ab.Simplify();
        var read = AB.Parse(ab.ToString())!;
        Assert.Equal(before, read.assets.Select(a => new AB.ABIndexer(read, a)).Select(ix => (ix.name, ix.Asset)));
    }

    [Fact]
    public void SimplifyingTwiceLogsAndKeepsTheLine()
    {
        using var log = new LogCapture();
        var ab = new AB { bundle = "twice", assets = ["Assets/HotRes/a.png"] };
        ab.Simplify();
        var line = ab.ToString();
        // A second pass would treat the shortened names as full paths, so it is refused with an
        // error in the log and the line stays as it was.
        ab.Simplify();
        Assert.Equal(line, ab.ToString());
        Assert.True(log.Has(LogLevel.Error, "The AB has already been simplified: twice"));
    }

    /// <summary>
    /// Asset is prefix + stored + postfix, and name is its part after the last slash. ShortName
    /// drops only the last extension, so "a.b.png" gives "a.b", and ".hidden" stays whole because
    /// nothing would be left.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotRes/ui/", ".png", "a", "a.png", "a", "Assets/HotRes/ui/a.png")]
    [InlineData("", "", "Assets/Prefabs/Main.prefab", "Main.prefab", "Main", "Assets/Prefabs/Main.prefab")]
    [InlineData("", "", "Assets/x/.hidden", ".hidden", ".hidden", "Assets/x/.hidden")]
    [InlineData("", "", "Assets/x/noext", "noext", "noext", "Assets/x/noext")]
    [InlineData("Assets/HotRes/", "", "a.b.png", "a.b.png", "a.b", "Assets/HotRes/a.b.png")]
    public void IndexerNames(string prefix, string postfix, string stored, string name, string shortName, string asset)
    {
        var ix = new AB.ABIndexer(new AB { prefix = prefix, postfix = postfix }, stored);
        Assert.Equal(name, ix.name);
        Assert.Equal(stored, ix.assetKey);
        Assert.Equal(shortName, ix.ShortName);
        Assert.Equal(asset, ix.Asset);
    }

    [Fact]
    public void CopySharesArraysButNotFields()
    {
        var ab = AB.Parse("a=Assets/HotRes/=1=x,y=d=2=h2=.png=h")!;
        var copy = ab.Copy();
        Assert.Equal(ab.ToString(), copy.ToString());
        // Changing an element of these arrays through the copy would also change the source; only
        // assigning a field, as below, is independent.
        Assert.Same(ab.assets, copy.assets);
        Assert.Same(ab.dependencies, copy.dependencies);
        copy.hash = "other";
        Assert.Equal("h", ab.hash);
    }
}
