/*
 * Pins how DownloadInfo picks the route by which a bundle reaches its wanted hash: patch the
 * stored copy, unpack the packaged one, unpack and then patch, or fetch the whole. A table drives
 * the main test, which turns each case into manifest text, reads it with both manifest readers and
 * checks the chosen route and estimated size.
 */
using Host.Content.Manifests;

namespace Host.Content.Tests.Manifests;

public class DownloadInfoTests
{
    private const string Wanted = "new";

    // currentHash, hash in the package (null: not packaged), patches offered, route, kilobytes
    public static TheoryData<string, string?, string, DownloadInfo.Type, uint> Routes => new()
    {
        { "old", null, "old|30", DownloadInfo.Type.Patch, 30 },
        { "old", Wanted, "old|30", DownloadInfo.Type.Patch, 30 },
        // a stored copy without a patch goes straight to a whole download, even when the package has the wanted copy
        { "old", Wanted, "", DownloadInfo.Type.Download, 500 },
        { "old", "pkg", "pkg|20", DownloadInfo.Type.Download, 500 },
        { "", Wanted, "", DownloadInfo.Type.Decompress, 0 },
        { "", Wanted, "new|9", DownloadInfo.Type.Decompress, 0 },
        { "", "pkg", "pkg|20", DownloadInfo.Type.DecompressThenPatch, 20 },
        { "", "pkg", "pkg|0", DownloadInfo.Type.DecompressThenPatch, 1 },
        { "", "pkg", "old|20", DownloadInfo.Type.Download, 500 },
        { "", null, "old|20", DownloadInfo.Type.Download, 500 },
        { "", "", "", DownloadInfo.Type.Download, 500 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void RouteDecision(string current, string? packaged, string patches, DownloadInfo.Type route, uint kb)
    {
        // With patches "old|30" the text is b,,1,500,,new=P:old|30=, so the item has size 500, the
        // estimate expected of every whole download.
        var server = MyManifest.ReadFrom(new StringReader("b,,1,500,,new=" + (patches.Length > 0 ? "P:" + patches + "=" : "")))!;
        // The upper-case B checks that the packaged hash is found whatever the case of the bundle
        // name.
        var inpack = FullManifest.ReadFromString(packaged == null ? "other==1===1===x\n" : "B==1===1===" + packaged + "\n");
        var item = server.bundleHashMap["b"];

        var info = new DownloadInfo(server, item, current, inpack);

        Assert.Equal(route, info.type);
        // A patch listed with size 0 is read as size 1, hence the 1 expected for pkg|0.
        Assert.Equal(kb, info.estimatedSize);
        Assert.Same(item, info.item);
        Assert.Equal(current, info.currentHash);
        Assert.Equal(packaged ?? "", info.inpackHash);
    }

    [Fact]
    public void WithoutPackageManifestOrCurrentHashItIsAWholeDownload()
    {
        // The offered patch from old must go unused, since a null current hash names no stored
        // copy to patch.
        var server = new MyManifest { patches = new() { ["old"] = 3 } };
        var item = new MyManifest.Item("b", 1, 77) { hash = "new" };
        var info = new DownloadInfo(server, item, null, null);
        Assert.Equal((DownloadInfo.Type.Download, 77u, "", ""), (info.type, info.estimatedSize, info.currentHash, info.inpackHash));

        var plain = new DownloadInfo(item);
        Assert.Equal((DownloadInfo.Type.Download, 77u), (plain.type, plain.estimatedSize));
    }

    [Fact]
    public void TypeValuesAreFixed() =>
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<DownloadInfo.Type>().Select(t => (int)t));
}
