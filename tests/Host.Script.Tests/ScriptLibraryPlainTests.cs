using Engine;
using Engine.Assets;
using Engine.Platform;
using Engine.UI;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>Resources the library reaches through its hook: atlases by image name, templates by asset name.</summary>
internal sealed class FakeAssets : IScriptAssets
{
    public Dictionary<string, UIAtlas> Atlases { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, EngineObject> Templates { get; } = new(StringComparer.Ordinal);

    public List<string> AtlasQueries { get; } = [];

    public EngineObject? GetAsset(string name) => Templates.GetValueOrDefault(name);

    public UIAtlas? GetAtlas(string imageName)
    {
        AtlasQueries.Add(imageName);
        return Atlases.GetValueOrDefault(imageName);
    }
}

/// <summary>The library members whose binding adds nothing: called from C#.</summary>
public sealed class ScriptLibraryPlainTests : IDisposable
{
    private readonly FakeAssets assets = new();
    private readonly string temp;
    private readonly string storage;
    private readonly string outside;
    private readonly LogCapture log = new();

    public ScriptLibraryPlainTests()
    {
        EngineLoop.Reset();
        ScriptLibraryHooks.Assets = assets;
        temp = Path.Combine(Path.GetTempPath(), "scriptlib-" + Guid.NewGuid().ToString("N"));
        storage = Path.Combine(temp, "storage");
        outside = Path.Combine(temp, "outside");
        Directory.CreateDirectory(storage);
        Directory.CreateDirectory(outside);
        Application.SetStorageFolder(storage);
    }

    public void Dispose()
    {
        log.Dispose();
        Application.SetStorageFolder(null);
        ScriptLibraryHooks.Reset();
        EngineLoop.Reset();
        Directory.Delete(temp, recursive: true);
    }

    private UIAtlas MakeAtlas(string name) => new GameObject(name).AddComponent<UIAtlas>();

    [Fact]
    public void SetUISpriteShowsTheImageOrFallsBackOnceToBackBk()
    {
        var icons = MakeAtlas("icons");
        var common = MakeAtlas("common");
        assets.Atlases["hero"] = icons;
        assets.Atlases[Lua.FallbackSprite] = common;
        var sprite = new GameObject("s").AddComponent<UISprite>();

        Lua.SetUISprite(sprite, "hero");
        Assert.Equal(("hero", icons), (sprite.spriteName, sprite.atlas));

        Lua.SetUISprite(sprite, "missing");
        Assert.Equal((Lua.FallbackSprite, common), (sprite.spriteName, sprite.atlas));
        Assert.Equal(["hero", "missing", Lua.FallbackSprite], assets.AtlasQueries);
    }

    [Theory]
    [InlineData("missing", new[] { "missing", "back_bk" })]
    [InlineData("back_bk", new[] { "back_bk" })]
    public void SetUISpriteWithoutAFallbackChangesNothingAndAsksAtMostTwice(string name, string[] queries)
    {
        var icons = MakeAtlas("icons");
        var sprite = new GameObject("s").AddComponent<UISprite>();
        sprite.atlas = icons;
        sprite.spriteName = "before";

        Lua.SetUISprite(sprite, name);

        Assert.Equal(("before", icons), (sprite.spriteName, sprite.atlas));
        Assert.Equal(queries, assets.AtlasQueries);
        Lua.SetUISprite(null, "hero");
        Assert.Equal(queries.Length, assets.AtlasQueries.Count);
    }

    [Fact]
    public void LabelFlags()
    {
        var label = new GameObject("l").AddComponent<UILabel>();
        Lua.SupportEmoji(label);
        Lua.SetArabic2(label, true);
        Assert.True(label.supportEmoji);
        Assert.True(label.IsRightToLeft);
        Lua.SetArabic2(label, false);
        Assert.False(label.IsRightToLeft);
        Lua.SupportEmoji(null);
        Lua.SetArabic2(null, true);
    }

    [Fact]
    public void CreateGoFromResCopiesTheTemplate()
    {
        var template = new GameObject("Tower");
        template.AddComponent<UISprite>();
        assets.Templates["Tower.prefab"] = template;

        var copy = Lua.CreateGoFromRes("Tower.prefab");
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        Assert.NotNull(copy!.GetComponent<UISprite>());

        var placed = Lua.CreateGoFromRes2("Tower.prefab", 1, 2, 3, 0, 0.70710677f, 0, 0.70710677f);
        Assert.Equal(new Vector3(1, 2, 3), placed!.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), placed.Transform.EulerAngles) < 1e-3f);

        Assert.Null(Lua.CreateGoFromRes("Nothing.prefab"));
        EngineObject.DestroyImmediate(template);
        Assert.Null(Lua.CreateGoFromRes("Tower.prefab"));
    }

    [Fact]
    public void Sha256MatchesTheStandardVectors()
    {
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Lua.GetSHA256Hash(""));
        Assert.Equal("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1",
            Lua.GetSHA256Hash("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq"));
        // UTF-8 bytes of "é" are C3 A9.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new byte[] { 0xC3, 0xA9 })), Lua.GetSHA256Hash("é"));
    }

    [Fact]
    public void DirectoryCreateMakesParentsInsideTheStorageFolder()
    {
        var made = Lua.DirectoryCreate(Path.Combine(storage, "photos", "2026"));
        Assert.NotNull(made);
        Assert.True(made!.Exists);
        Assert.Equal("2026", made.Name);
        Assert.True(Lua.DirectoryExists(Path.Combine(storage, "photos")));

        var relative = Lua.DirectoryCreate("cache/thumbs");
        Assert.Equal(Path.Combine(storage, "cache", "thumbs"), relative!.FullName);
        Assert.NotNull(Lua.DirectoryCreate(storage));
        Assert.Empty(log.Errors);
    }

    public static TheoryData<string> Escapes => new()
    {
        "../outside/x",
        "photos/../../outside/x",
        "photos/..",
        "/tmp/scriptlib-elsewhere",
        "",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void DirectoryCreateRefusesPathsThatLeaveTheStorageFolder(string path)
    {
        Assert.Null(Lua.DirectoryCreate(path));
        Assert.Contains(log.Errors, e => e.StartsWith("DirectoryCreate refused", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
        Assert.False(Directory.Exists("/tmp/scriptlib-elsewhere"));
    }

    [Fact]
    public void DirectoryCreateRefusesASiblingThatSharesThePrefixAndLinksThatPointOut()
    {
        Assert.Null(Lua.DirectoryCreate(storage + "-evil/x"));
        Assert.False(Directory.Exists(storage + "-evil"));

        Directory.CreateSymbolicLink(Path.Combine(storage, "link"), outside);
        Directory.CreateDirectory(Path.Combine(storage, "real"));
        Directory.CreateSymbolicLink(Path.Combine(storage, "real", "hop"), "../link");
        Directory.CreateSymbolicLink(Path.Combine(storage, "dangling"), Path.Combine(outside, "later"));

        Assert.Null(Lua.DirectoryCreate("link/sub"));
        Assert.Null(Lua.DirectoryCreate(Path.Combine(storage, "real", "hop", "sub")));
        Assert.Null(Lua.DirectoryCreate("dangling/sub"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));

        // A link that stays inside is followed.
        Directory.CreateSymbolicLink(Path.Combine(storage, "inner"), Path.Combine(storage, "real"));
        Assert.Equal(Path.Combine(storage, "real", "deep"), Lua.DirectoryCreate("inner/deep")!.FullName);
    }
}
