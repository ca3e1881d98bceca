using Engine;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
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
        ScriptLibraryServices.Current.Assets = assets;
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
    public void WithoutAResourceManagerTemplatesAndAtlasesAreMissing()
    {
        ScriptLibraryServices.Reset();
        var sprite = new GameObject("s").AddComponent<UISprite>();

        Assert.Null(Lua.CreateGoFromRes("Tower.prefab"));
        Lua.SetUISprite(sprite, "hero");

        Assert.Equal(string.Empty, sprite.spriteName);
        Assert.Contains("No resource manager for Tower.prefab", log.Errors);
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

    private static GameObject MeshChild(Transform parent, Vector3 localPosition, Vector3 halfSize)
    {
        var go = new GameObject("mesh");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var mesh = new Mesh();
        mesh.SetVertices([-halfSize, halfSize]);
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void AutoScaleColliderDividesBySafeScaleAxes()
    {
        var go = new GameObject("sprite");
        go.Transform.Position = new Vector3(1, 1, 1);
        go.Transform.LocalScale = new Vector3(2, 0, 1);
        var collider = go.AddComponent<BoxCollider>();
        ScriptLibraryServices.Current.SpriteBounds = g => g == go ? new Bounds(new Vector3(3, 1, 0), new Vector3(4, 3, 2)) : null;

        Lua.AutoScaleCollider(collider);

        Assert.Equal(new Vector3(2, 3, 2), collider.Size);
        Assert.Equal(new Vector3(2, 0, -1), collider.Center);
    }

    [Fact]
    public void AutoScaleColliderMergesTheMeshRenderersBelowTheObject()
    {
        var go = new GameObject("building");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var collider = go.AddComponent<BoxCollider>();
        // Found first and zero-sized (no mesh): it does not pull the box towards its position.
        var meshless = new GameObject("meshless");
        meshless.Transform.SetParent(go.Transform, false);
        meshless.Transform.LocalPosition = new Vector3(-40, 0, 0);
        meshless.AddComponent<MeshRenderer>();
        var inner = new GameObject("inner");
        inner.Transform.SetParent(go.Transform, false);
        // World boxes: x 9..11, y -1..1, z -1..1 and x 12..14, y 0..4, z -1..1; the inactive one is left out.
        MeshChild(inner.Transform, Vector3.zero, new Vector3(0.5f, 0.5f, 0.5f));
        MeshChild(go.Transform, new Vector3(1.5f, 1, 0), new Vector3(0.5f, 1, 0.5f));
        var hidden = MeshChild(go.Transform, new Vector3(50, 0, 0), Vector3.one);
        hidden.SetActive(false);

        Lua.AutoScaleCollider(collider);

        Assert.Equal(new Vector3(2.5f, 2.5f, 1), collider.Size);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0), collider.Center);
    }

    [Fact]
    public void AutoScaleColliderLeavesObjectsWithTheirOwnRendererOrNothingVisible()
    {
        var drawn = new GameObject("drawn");
        drawn.AddComponent<MeshRenderer>();
        MeshChild(drawn.Transform, Vector3.zero, Vector3.one);
        var onDrawn = drawn.AddComponent<BoxCollider>();
        var empty = new GameObject("empty");
        var onEmpty = empty.AddComponent<BoxCollider>();

        Lua.AutoScaleCollider(onDrawn);
        Lua.AutoScaleCollider(onEmpty);
        Lua.AutoScaleCollider(null);

        Assert.Equal((Vector3.zero, Vector3.one), (onDrawn.Center, onDrawn.Size));
        Assert.Equal((Vector3.zero, Vector3.one), (onEmpty.Center, onEmpty.Size));
    }

    [Fact]
    public void LineRendererShortcuts()
    {
        var go = new GameObject("line");
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 3;

        Lua.SetLineRendererWidth(go, 0.5f, 2f);
        Lua.SetLineRendererXYZ(go, 1, 2, 3, 2);

        Assert.Equal((0.5f, 2f), (line.StartWidth, line.EndWidth));
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Lua.SetLineRendererXYZ(go, 0, 0, 0, 3));
        var bare = new GameObject("bare");
        Lua.SetLineRendererWidth(bare, 1, 1);
        Lua.SetLineRendererXYZ(null, 0, 0, 0, 0);
    }

    private static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        var texels = t.GetPixelData();
        for (int i = 0; i < texels.Length; i++)
        {
            texels[i] = (i % w + i / w) % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        }
        return t;
    }

    [Fact]
    public void ScaleTextureResizesInPlace()
    {
        var point = Checker(2, 2);
        Lua.PointScaleTexture(point, 4, 6);
        Assert.Equal((4, 6), (point.Width, point.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), point.GetPixelData()[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), point.GetPixelData()[1]);
        Assert.Equal(new Color32(0, 0, 255, 255), point.GetPixelData()[2]);

        var smooth = Checker(2, 1);
        Lua.BilinearScaleTexture(smooth, 4, 1);
        Assert.Equal(new Color32(191, 0, 64, 255), smooth.GetPixelData()[1]);

        Assert.Throws<ArgumentNullException>(() => Lua.PointScaleTexture(null, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Lua.BilinearScaleTexture(smooth, 0, 1));
        Assert.Equal((4, 1), (smooth.Width, smooth.Height));
    }

    [Fact]
    public void WriteBytesToFileWritesAJpegInsideTheStorageFolderAndReplacesIt()
    {
        var path = Path.Combine(storage, "shot.jpg");
        File.WriteAllText(path, "old");

        Assert.True(Lua.WriteBytesToFile(path, Checker(20, 10)));
        Assert.True(Lua.WriteBytesToFile("relative.jpg", Checker(3, 3)));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0xFF, 0xD8, 0xFF, 0xE0], bytes[..4]);
        Assert.Equal([0xFF, 0xD9], bytes[^2..]);
        int sof = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        Assert.Equal((10, 20), ((bytes[sof + 5] << 8) | bytes[sof + 6], (bytes[sof + 7] << 8) | bytes[sof + 8]));
        Assert.True(File.Exists(Path.Combine(storage, "relative.jpg")));
        Assert.Equal(["relative.jpg", "shot.jpg"], Directory.GetFiles(storage).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WriteBytesToFileRefusesPathsOutsideAndReportsFailures()
    {
        var target = Path.Combine(outside, "target.jpg");
        File.WriteAllText(target, "keep");
        File.CreateSymbolicLink(Path.Combine(storage, "photo.jpg"), target);
        var texture = Checker(2, 2);

        Assert.False(Lua.WriteBytesToFile(target, texture));
        Assert.False(Lua.WriteBytesToFile("../outside/target.jpg", texture));
        Assert.False(Lua.WriteBytesToFile("photo.jpg", texture));
        Assert.False(Lua.WriteBytesToFile(storage, texture));
        Assert.Equal("keep", File.ReadAllText(target));
        Assert.Equal(4, log.Errors.Count(e => e.StartsWith("Failed to write bytes to file: ", StringComparison.Ordinal)));

        Assert.False(Lua.WriteBytesToFile("no/such/folder/x.jpg", texture));
        Assert.Contains(log.Errors, e => e.StartsWith("Failed to write bytes to file: no/such/folder/x.jpg, ", StringComparison.Ordinal));
        Assert.Throws<ArgumentNullException>(() => Lua.WriteBytesToFile("x.jpg", null));
        Assert.Equal(["photo.jpg"], Directory.GetFileSystemEntries(storage).Select(Path.GetFileName));
    }
}
