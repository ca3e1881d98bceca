/*
 * Checks the content hash used to recognise bundles and patches, over bytes and over files. Both
 * ways must give the same lowercase text, and that text must fit into the manifest formats without
 * clashing with their separators. Matches answers false where OfFile would throw.
 */
using System.Text;
using Host.Content.Manifests;

namespace Host.Content.Tests.Manifests;

public class ContentHashTests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void KnownDigests(string text, string hash)
    {
        using var dir = new TempFolder();
        var path = dir.File("b");
        // WriteAllText writes no byte order mark, so the file holds the same bytes as the ASCII
        // array hashed below.
        File.WriteAllText(path, text);
        Assert.Equal(hash, ContentHash.OfBytes(Encoding.ASCII.GetBytes(text)));
        Assert.Equal(hash, ContentHash.OfFile(path));
        Assert.Equal(ContentHash.Length, hash.Length);
        Assert.True(ContentHash.Matches(path, hash));
        // The comparison is case-sensitive, so hashes must be stored in lowercase.
        Assert.False(ContentHash.Matches(path, hash.ToUpperInvariant()));
    }

    [Fact]
    public void HashFitsEveryManifestField()
    {
        var hash = ContentHash.OfBytes(new byte[1000]);
        var ab = AB.Parse("b==1===1===" + hash)!;
        Assert.Equal(hash, ab.hash);
        Assert.Equal(hash, MyManifest.ParsePatches(hash + "|5").Keys.Single());
        // These characters separate fields, list items, patches and lines, or would split a path
        // when the hash serves as a file name.
        Assert.DoesNotContain(hash, c => c is '=' or ',' or '|' or '\n' or '/');
    }

    [Fact]
    public void MatchesIsFalseForMissingFilesAndUnknownHashes()
    {
        using var dir = new TempFolder();
        var path = dir.File("b");
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.False(ContentHash.Matches(path, ""));
        Assert.False(ContentHash.Matches(path, null));
        // A missing file counts as no match, so callers need no existence check first; OfFile
        // throws for the same path.
        Assert.False(ContentHash.Matches(dir.File("missing"), ContentHash.OfBytes([1, 2, 3])));
        Assert.Throws<FileNotFoundException>(() => ContentHash.OfFile(dir.File("missing")));
    }
}
