/*
 * Checks when embedded content is rebuilt, patched or refused, using a tiny source folder with one
 * bundle, lua_game, holding one script. The constructor writes that folder under a unique
 * temporary root, and xUnit makes a new instance for each test, so edits in one test never reach
 * another. Tests change the source or the build output between calls to Ensure and compare what it
 * returns.
 */
using ContentBuilder;

namespace Game.Tests;

public sealed class EmbeddedContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "gh-embed-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public EmbeddedContentTests()
    {
        Directory.CreateDirectory(Path.Combine(Source, "scripts"));
        File.WriteAllText(Path.Combine(Source, BuildLayout.FileName), """{"bundles": [{"name": "lua_game", "folder": "scripts", "assetRoot": "Assets/HotRes/lua2/", "priority": 1}]}""");
        File.WriteAllText(Path.Combine(Source, "scripts", "Game.lua"), "return { v = 1 }");
    }

    private string Source => Path.Combine(root, "src");

    private string Out => Path.Combine(root, "out");

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind; other exceptions still surface.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private EmbeddedContent Ensure() => EmbeddedContent.Ensure(Source, Out, log.Add);

    [Fact]
    public void The_fingerprint_follows_content_and_names_but_not_dot_files()
    {
        var a = EmbeddedContent.Fingerprint(Source);
        File.WriteAllText(Path.Combine(Source, "scripts", ".swap"), "editor junk");
        Assert.Equal(a, EmbeddedContent.Fingerprint(Source));
        File.WriteAllText(Path.Combine(Source, "scripts", "Game.lua"), "return { v = 2 }");
        var b = EmbeddedContent.Fingerprint(Source);
        Assert.NotEqual(a, b);
        // The text stays the same and only the name changes, so comparing with b rather than a
        // isolates the rename.
        File.Move(Path.Combine(Source, "scripts", "Game.lua"), Path.Combine(Source, "scripts", "Main.lua"));
        Assert.NotEqual(b, EmbeddedContent.Fingerprint(Source));
    }

    [Fact]
    public void Unchanged_sources_are_not_rebuilt_and_a_change_is_built_with_a_patch_from_the_last_build()
    {
        var first = Ensure();
        Assert.True(first.Rebuilt);
        Assert.False(string.IsNullOrEmpty(first.ManifestField));
        Assert.False(Ensure().Rebuilt);

        File.WriteAllText(Path.Combine(Source, "scripts", "Game.lua"), "return { v = 2 }");
        var second = Ensure();
        Assert.True(second.Rebuilt);
        Assert.NotEqual(first.ManifestField, second.ManifestField);
        // The first build had no predecessor to patch from, and one bundle has changed since,
        // hence exactly one patch.
        Assert.Single(Directory.GetFiles(Path.Combine(second.Current, Builder.CdnFolder, Builder.PatchesFolder)));

        // The prefix becomes a folder below ServedFolder, with the bundle file directly in it.
        second.Publish("webplayer/");
        Assert.True(File.Exists(Path.Combine(second.ServedFolder, "webplayer", "lua_game")));
    }

    // The manifest finds assets by file name whatever their bundle, so a name in two bundles is an
    // error on every start that reads the stored manifest.
    [Fact]
    public void The_sample_content_names_each_asset_once()
    {
        // Capturing has to start before the manifest is read, as duplicates show up only as logged
        // "has dup" messages.
        using var capture = new LogCapture();
        var built = EmbeddedContent.Ensure(Path.Combine(GameRun.RepoRoot(), "samples"), Out, log.Add);
        var full = Host.Content.Manifests.FullManifest.Read(Path.Combine(built.Current, "manifest2"))!;
        Assert.NotNull(full.GetABIndexer("game.lua"));
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("has dup", StringComparison.Ordinal));
    }

    [Fact]
    public void A_build_cut_short_is_built_again()
    {
        var first = Ensure();
        // The sources are unchanged here, so the rebuild comes solely from the missing
        // source.sha256; without that file a build does not count as finished.
        File.Delete(Path.Combine(first.Current, "source.sha256"));
        Assert.True(Ensure().Rebuilt);
    }

    [Fact]
    public void Unusable_content_raises_the_builders_error()
    {
        // The bundle name climbs out of its folder with "../", and Ensure must let the builder's
        // exception through to the caller.
        File.WriteAllText(Path.Combine(Source, BuildLayout.FileName), """{"bundles": [{"name": "../x", "folder": "scripts"}]}""");
        Assert.Throws<ContentBuildException>(() => Ensure());
    }
}
