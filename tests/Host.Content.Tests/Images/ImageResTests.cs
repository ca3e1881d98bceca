/*
 * Checks the image records that map a sprite in an atlas, or a whole texture, to UV coordinates,
 * sizes and offsets, and the groups that cut a list of names into animation runs. Most tests build
 * an ImageRes directly from a small sprite whose numbers can be worked out by hand. Group tests
 * pass a lookup made by Table, or set the static ImageRes.Lookup and put it back. Texture ids come
 * from a counter shared by the process, so these tests must not run beside others that create
 * records.
 */
using Engine;
using Engine.Diagnostics;
using Engine.UI;
using Host.Content.Images;

namespace Host.Content.Tests.Images;

// Texture ids are process-wide; every test that makes records runs in this one collection.
[CollectionDefinition(nameof(ImageResCollection), DisableParallelization = true)]
public sealed class ImageResCollection;

[Collection(nameof(ImageResCollection))]
public class ImageResTests
{
    /// <summary>
    /// Coordinates and sizes are in pixels with y counted from the top; l, r, t and b are the
    /// paddings trimmed off each side.
    /// </summary>
    private static UISpriteData Sprite(string name, int x, int y, int w, int h, int l = 0, int r = 0, int t = 0, int b = 0) =>
        new() { name = name, x = x, y = y, width = w, height = h, paddingLeft = l, paddingRight = r, paddingTop = t, paddingBottom = b };

    /// <summary>
    /// A texture name seen before would get its old id back, so tests that count ids need fresh
    /// names.
    /// </summary>
    private static string Unique(string stem) => stem + Guid.NewGuid().ToString("N") + ".png";

    [Fact]
    public void SpriteCoordinates()
    {
        // U is 10/256 and UWidth 30/256. V counts from the bottom while the sprite's y counts from
        // the top, so V is (128 - 20 - 40)/128 = 0.53125, and VHeight is 40/128.
        var res = new ImageRes("atlas.png", 256, 128, true, false, Sprite("icon", 10, 20, 30, 40));
        Assert.Equal((0.0390625f, 0.1171875f, 0.53125f, 0.3125f), (res.U, res.UWidth, res.V, res.VHeight));
        Assert.Equal(0.0390625f + 0.1171875f, res.URight);
        Assert.Equal(0.53125f + 0.3125f, res.VBottom);
        Assert.Equal("icon", res.atlasResName);
        Assert.Equal((30, 40), (res.width, res.height));
    }

    [Fact]
    public void PaddingsAndOffsets()
    {
        // The origin size adds the paddings back: 30 + 4 + 2 = 36 and 40 + 6 + 0 = 46. The offset
        // is half the difference between opposite sides: (4 - 2)/2 = 1 across and (0 - 6)/2 = -3
        // upwards.
        var res = new ImageRes("atlas.png", 256, 128, true, false, Sprite("icon", 0, 0, 30, 40, l: 4, r: 2, t: 6, b: 0));
        Assert.Equal((36, 46), (res.OriginWidth, res.OriginHeight));
        Assert.Equal((1f, -3f), (res.OffsetX, res.OffsetY));
        Assert.Equal((4, 2, 6, 0), (res.PaddingLeft, res.PaddingRight, res.PaddingTop, res.PaddingBottom));
    }

    [Fact]
    public void WholeTexture()
    {
        var res = new ImageRes("bg.png", 64, 32, false, true, null);
        Assert.Equal((0f, 0f, 1f, 1f), (res.U, res.V, res.UWidth, res.VHeight));
        Assert.Equal((64, 32, 64, 32), (res.width, res.height, res.OriginWidth, res.OriginHeight));
        Assert.Equal((0f, 0f, 0, 0), (res.OffsetX, res.OffsetY, res.PaddingLeft, res.PaddingBottom));
        Assert.Null(res.atlasResName);
        Assert.Null(res.spriteData);
        Assert.True(res.isResInside);
    }

    [Fact]
    public void ZeroTextureSizeKeepsPixels()
    {
        // One zero dimension is enough to skip the division for both axes. V then stays at the raw
        // y of 20, without the flip to a bottom origin.
        var res = new ImageRes("atlas.png", 0, 128, true, false, Sprite("icon", 10, 20, 30, 40));
        Assert.Equal((10f, 20f, 30f, 40f), (res.U, res.V, res.UWidth, res.VHeight));
    }

    [Fact]
    public void TextureIdsIgnoreCaseAndCountUp()
    {
        var first = Unique("First");
        var a = new ImageRes(first, 1, 1, false, false, null);
        // Neither the different case nor the sprite gives this record a new id; only the texture
        // name counts, with case ignored.
        var b = new ImageRes(first.ToUpperInvariant(), 1, 1, false, false, Sprite("s", 0, 0, 1, 1));
        var c = new ImageRes(Unique("Second"), 1, 1, false, false, null);
        Assert.Equal(a.textureId, b.textureId);
        // Holds only while nothing else creates records between these lines, which is why parallel
        // runs are off.
        Assert.Equal(a.textureId + 1, c.textureId);
        Assert.Equal(c.textureId + 1, ImageRes.nextTextureId);
    }

    public static TheoryData<bool, bool, float[]> Flips => new()
    {
        // corners bottom left, bottom right, top left, top right as (u, v) pairs; L=0.25 R=0.75 B=0.5 T=1
        { false, false, [0.25f, 0.5f, 0.75f, 0.5f, 0.25f, 1f, 0.75f, 1f] },
        { true, false, [0.75f, 0.5f, 0.25f, 0.5f, 0.75f, 1f, 0.25f, 1f] },
        { false, true, [0.25f, 1f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 0.5f] },
        { true, true, [0.75f, 1f, 0.25f, 1f, 0.75f, 0.5f, 0.25f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void CornerSets(bool flipX, bool flipY, float[] expected)
    {
        // On an 8 by 8 texture, x 2 and width 4 give 0.25 to 0.75, and y 0 and height 4 give (8 -
        // 0 - 4)/8 = 0.5 to 1. A flip swaps these edges between corners and leaves the corner
        // order alone.
        var res = new ImageRes("flip.png", 8, 8, false, false, Sprite("s", 2, 0, 4, 4));
        var uv = res.GetUV(flipX, flipY);
        Assert.Equal(expected, uv.SelectMany(p => new[] { p.x, p.y }));
        // The same array comes back on each call, so a caller that changed it would change the
        // image for other users too.
        Assert.Same(uv, res.GetUV(flipX, flipY));
    }

    [Fact]
    public void CornerSetsAreDistinctObjects()
    {
        var res = new ImageRes("flip.png", 8, 8, false, false, null);
        var sets = new[] { res.GetUV(false, false), res.GetUV(true, false), res.GetUV(false, true), res.GetUV(true, true) };
        // Arrays compare by reference here, so four distinct entries mean four separate objects,
        // even where values might agree.
        Assert.Equal(4, sets.Distinct().Count());
        Assert.Equal(new Vector2(1f, 1f), sets[0][3]);
    }

    /// <summary>
    /// The name is cut at the first dot, not the last: "ui.atlas.png" becomes "ui.prefab". A name
    /// that starts with a dot leaves an empty stem.
    /// </summary>
    [Theory]
    [InlineData("EmojiAtlas.png", "EmojiAtlas.prefab")]
    [InlineData("ui.atlas.png", "ui.prefab")]
    [InlineData(".png", ".prefab")]
    public void PrefabNames(string resName, string prefab)
    {
        var res = new ImageRes(resName, 1, 1, false, false, null);
        Assert.Equal(prefab, res.PrefabName);
        Assert.Same(res.PrefabName, res.PrefabName);
    }

    [Fact]
    public void PrefabNameWithoutDotFails() =>
        Assert.Throws<InvalidOperationException>(() => new ImageRes("noext", 1, 1, false, false, null).PrefabName);

    /// <summary>
    /// Builds a case-sensitive lookup that returns null for unknown names. Repeated names would
    /// make ToDictionary throw.
    /// </summary>
    private static Func<string, ImageRes?> Table(params string[] names)
    {
        var map = names.ToDictionary(n => n, n => new ImageRes("atlas.png", 8, 8, false, false, Sprite(n, 0, 0, 1, 1)), StringComparer.Ordinal);
        return n => map.GetValueOrDefault(n);
    }

    [Fact]
    public void GetKeepsOrderAndLeavesHoles()
    {
        var list = ImageRes.Get(["b", "missing", "a", "A"], Table("a", "b"));
        // The result has one slot per requested name, so positions still match the input. "A"
        // stays empty because the table only knows "a".
        Assert.Equal(["b", null, "a", null], list.Select(r => r?.atlasResName));
    }

    [Fact]
    public void GetUsesTheRegisteredLookup()
    {
        var old = ImageRes.Lookup;
        try
        {
            ImageRes.Lookup = Table("x");
            Assert.Equal("x", ImageRes.Get(["x"])[0]!.atlasResName);
            Assert.Equal(1, new ImageResGroup(["x"], 1).Frames);
        }
        finally
        {
            // Lookup is static, so leaving the test's table in place would leak into later tests.
            ImageRes.Lookup = old;
        }
    }

    [Fact]
    public void SevenNamesInThreeRuns()
    {
        // Each run gets 7 / 3 = 2 frames by whole-number division, so the seventh name belongs to
        // no run and is dropped.
        var g = new ImageResGroup(["f1", "f2", "f3", "f4", "f5", "f6", "f7"], 3, Table("f1", "f2", "f3", "f4", "f5", "f6", "f7"));
        Assert.Equal(3, g.Groups);
        Assert.Equal(2, g.Frames);
        Assert.Equal(["f1", "f2", "f3", "f4", "f5", "f6"], g.Res.SelectMany(r => r).Select(r => r!.atlasResName));
    }

    [Fact]
    public void MissingFramesWarnAndLeaveHoles()
    {
        using var log = new LogCapture();
        var g = new ImageResGroup(["f1", "gone"], 1, Table("f1"));
        // Frames counts names, not images found: the missing one keeps its slot as null, so the
        // timing of the others does not shift.
        Assert.Equal(2, g.Frames);
        Assert.Null(g.Res[0][1]);
        Assert.True(log.Has(LogLevel.Warning, "ImageRes doesn't exist: gone"));
    }

    /// <summary>
    /// No names in zero runs must not divide by zero, and 2 names in 4 runs give 2 / 4 = 0 frames
    /// each.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 4, 0)]
    public void EmptyRuns(int names, int groups, int frames)
    {
        var g = new ImageResGroup(Enumerable.Range(0, names).Select(i => "f" + i).ToArray(), groups, Table());
        Assert.Equal(groups, g.Groups);
        Assert.Equal(frames, g.Frames);
    }

    [Fact]
    public void NegativeGroupCountFails() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ImageResGroup(["a"], -1, Table("a")));
}
