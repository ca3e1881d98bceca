/*
 * Launches the Initial component on folders prepared by LaunchKit and checks that the Login scene
 * loads exactly once, whether its bundles come from the package, from storage or from a mix after
 * damage. A test fills the folders, adds the component, steps frames and then looks at the scene,
 * the files and the captured log. The reset marker tests need no launch: they call
 * Initial.ApplyResetMarker directly on the storage folder.
 */
using Engine;
using Engine.Diagnostics;
using Host.Boot.Launch;
using Host.Content.Manifests;

namespace Host.Boot.Tests.Launch;

public sealed class InitialTests : IDisposable
{
    private readonly LaunchKit kit = new();
    private readonly List<string> log = [];
    private readonly IDisposable listener;

    public InitialTests() => listener = LogSink.Listen(e =>
    {
        // The lock keeps a message logged on another thread from changing the list while a test
        // reads it.
        lock (log)
        {
            log.Add(e.Message);
        }
    });

    public void Dispose()
    {
        // Listening stops first, so messages from the kit's teardown are not recorded.
        listener.Dispose();
        kit.Dispose();
    }

    /// <summary>
    /// Counts whole messages that are equal to the text, not ones that merely contain it.
    /// </summary>
    private int Logged(string text)
    {
        lock (log)
        {
            return log.Count(m => m == text);
        }
    }

    private static Initial Launch() => new GameObject("Initial").AddComponent<Initial>();

    /// <summary>
    /// The Login scene holds one such root object, so a count of 2 would mean that the scene was
    /// loaded twice.
    /// </summary>
    private static int LoginMarkers() => SceneManager.RootObjects.Count(g => g.Name == "LoginMarker");

    private void RunToLogin()
    {
        Assert.True(LaunchKit.RunUntil(() => SceneManager.ActiveSceneName == "Login"), "the login scene never loaded");
        // The extra frames give a second, unwanted load time to show up before the markers are
        // counted.
        LaunchKit.Frames(20);
    }

    /// <summary>Bundle files in storage and their lines in a stored local manifest, as after an earlier run.</summary>
    private void StoreContent(FullManifest lines)
    {
        foreach (var ab in lines.GetABs())
        {
            // Package files are LZMA-packed while storage holds them unpacked, so each one is
            // decoded on the way. The package must therefore be written before this runs.
            var packed = File.ReadAllBytes(Path.Combine(kit.Package, ab.bundle));
            File.WriteAllBytes(Path.Combine(kit.Storage, ab.bundle), Host.Content.Compression.LzmaAlone.Decode(packed));
        }
        lines.WriteTo(Path.Combine(kit.Storage, ManifestNames.ManifestName));
    }

    [Fact]
    public void A_fresh_install_unpacks_the_package_copies_and_loads_login_once()
    {
        kit.WritePackage();
        Launch();
        RunToLogin();
        Assert.Equal(1, LoginMarkers());
        Assert.Equal(1, Logged("BundleManager Initiate"));
        foreach (var name in LaunchKit.Defaults)
        {
            Assert.True(File.Exists(Path.Combine(kit.Storage, name)), name + " not unpacked");
        }
        Assert.Null(GameObject.Find("Initial"));
        // The scene's bundle is unloaded once its scene is in, and the loader is gone.
        Assert.True(LaunchKit.RunUntil(() => !Host.Content.Bundles.BundleManager.Instance.IsLoaded("login")));
        Assert.True(LaunchKit.RunUntil(() => GameObject.Find(Initial.LoaderName) == null));
    }

    [Fact]
    public void With_stored_content_both_routines_could_load_but_only_one_starts_up_and_loads()
    {
        StoreContent(kit.WritePackage());
        Launch();
        RunToLogin();
        Assert.Equal(1, LoginMarkers());
        Assert.Equal(1, Logged("BundleManager Initiate"));
        // The text has to match the logged message letter for letter, spelling included, or a
        // count of zero would prove nothing.
        Assert.Equal(0, Logged("Faled to load default bundles from in-storage.Switch to inpack."));
    }

    [Fact]
    public void A_missing_package_manifest_is_logged_and_the_stored_content_still_loads_login()
    {
        StoreContent(kit.WritePackage());
        // Only the package's list goes; its bundle files stay, and storage keeps its own manifest.
        File.Delete(Path.Combine(kit.Package, ManifestNames.InpackManifestName));
        Launch();
        RunToLogin();
        Assert.Equal(1, LoginMarkers());
        lock (log)
        {
            Assert.Contains(log, m => m.StartsWith("Fail load file:", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("login", false)]
    [InlineData("login", true)]
    [InlineData("global_p", false)]
    public void A_damaged_stored_default_bundle_is_replaced_by_the_package_copy_in_the_same_run(string bundle, bool truncate)
    {
        StoreContent(kit.WritePackage());
        var path = Path.Combine(kit.Storage, bundle);
        var bytes = File.ReadAllBytes(path);
        if (truncate)
        {
            // Cutting the end changes the length, while the other branch keeps it, so damage has
            // to be noticed both by size and by content.
            bytes = bytes[..(bytes.Length - 7)];
        }
        else
        {
            // Ten bytes flipped in the middle, the size unchanged.
            for (var i = 0; i < 10; i++)
            {
                // XOR with a nonzero value changes a byte whatever it held: 0x00 becomes 0x33 and
                // 0x33 becomes 0x00. The file needs at least 19 bytes for the ten positions to
                // fit.
                bytes[(bytes.Length / 2) + i] ^= 0x33;
            }
        }
        File.WriteAllBytes(path, bytes);
        Launch();
        RunToLogin();
        Assert.Equal(1, LoginMarkers());
        lock (log)
        {
            // Only the start of the message is compared, as the reason in brackets differs with
            // the kind of damage.
            Assert.Contains(log, m => m.StartsWith("Bundle " + bundle + " is damaged (", StringComparison.Ordinal));
        }
        // Null means that no damage was found: the file in storage was itself replaced, not just
        // passed over.
        Assert.Null(Engine.Bundles.BundleFile.Check(path));
    }

    [Fact]
    public void Without_any_default_bundles_nothing_loads_and_the_loop_goes_on()
    {
        // No package is written, so both folders are empty. An exception thrown out of a tick
        // would fail the test.
        Launch();
        LaunchKit.Frames(30);
        Assert.NotEqual("Login", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Initial"));
    }

    [Fact]
    public void The_reset_marker_drops_the_local_manifest_on_one_launch_only()
    {
        var manifest = Path.Combine(kit.Storage, ManifestNames.ManifestName);
        var marker = Path.Combine(kit.Storage, Initial.ResetMarker);
        File.WriteAllText(manifest, "old");
        File.WriteAllText(marker, "");
        Initial.ApplyResetMarker(kit.Storage);
        Assert.False(File.Exists(manifest));
        // The marker has to go along with the manifest, otherwise the second call below would
        // delete the new one too.
        Assert.False(File.Exists(marker));

        // The next launch keeps the manifest written since.
        File.WriteAllText(manifest, "new");
        Initial.ApplyResetMarker(kit.Storage);
        Assert.Equal("new", File.ReadAllText(manifest));
    }

    [Fact]
    public void The_reset_marker_alone_is_removed_without_error()
    {
        // No manifest exists here, so the call must cope with having nothing to drop.
        var marker = Path.Combine(kit.Storage, Initial.ResetMarker);
        File.WriteAllText(marker, "");
        Initial.ApplyResetMarker(kit.Storage);
        Assert.False(File.Exists(marker));
    }
}
