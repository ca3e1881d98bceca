/*
 * Exercises the process-wide platform state: opening addresses, mapping package addresses to
 * files, the storage folder, network reachability, and the settings and device facts that go with
 * them. The state is static, so tests that change it put it back in a finally block, even when an
 * assertion fails. The class also joins the PlatformStatics collection, which keeps it from
 * running in parallel with other tests.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection(PlatformStatics.Name)]
public class ApplicationTests
{
    /// <summary>
    /// Scheme letters may be in either case, while text without a leading scheme, an option-like
    /// prefix, an empty string and null are turned down with false and no exception.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/a?b=c", true)]
    [InlineData("https://example.test/", true)]
    [InlineData("HTTPS://example.test/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.test/", false)]
    [InlineData("example.test/page", false)]
    [InlineData("-x http://example.test", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrl_hands_only_http_and_https_to_the_opener(string? url, bool opened)
    {
        var old = Application.UrlOpener;
        var seen = new List<Uri>();
        // The recording opener replaces the real one, so no browser starts; it returns true so
        // that an accepted address makes OpenUrl return true.
        Application.UrlOpener = u =>
        {
            seen.Add(u);
            return true;
        };
        try
        {
            Assert.Equal(opened, Application.OpenUrl(url));
            // Counting the calls shows that a refused address never reached the opener, which the
            // return value alone would not prove.
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            Application.UrlOpener = old;
        }
    }

    [Fact]
    public void A_failing_opener_is_reported_as_not_opened()
    {
        var old = Application.UrlOpener;
        // Starting a process throws this exception type when the program cannot be run; OpenUrl
        // has to turn it into false and not let it through to the caller.
        Application.UrlOpener = _ => throw new System.ComponentModel.Win32Exception(2, "no browser");
        try
        {
            Assert.False(Application.OpenUrl("https://example.test/"));
        }
        finally
        {
            Application.UrlOpener = old;
        }
    }

    /// <summary>
    /// Escapes are decoded, so "a%20b.txt" becomes "a b.txt". Paths that climb out give null:
    /// "bundles/../../outside.txt" enters one folder and leaves two. A rooted path and an empty
    /// remainder give null as well.
    /// </summary>
    [Theory]
    [InlineData("manifest_in", "manifest_in")]
    [InlineData("bundles/login.u3d", "bundles/login.u3d")]
    [InlineData("a%20b.txt", "a b.txt")]
    [InlineData("../outside.txt", null)]
    [InlineData("bundles/../../outside.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("", null)]
    public void Package_addresses_map_into_the_package_folder_only(string relative, string? expected)
    {
        using var dir = new TempFolder();
        Application.SetPackageFolder(dir.Path);
        try
        {
            // The test creates none of these files, so mapping an address does not depend on the
            // file being there.
            var resolved = Application.ResolvePackageAddress(Application.PackageUrl + relative);
            Assert.Equal(expected == null ? null : Path.Combine(dir.Path, expected), resolved);
        }
        finally
        {
            // Runs before the using statement disposes the temporary folder, so the static setting
            // does not outlive it.
            Application.SetPackageFolder(null);
        }
    }

    [Theory]
    [InlineData("file:///x!/assets/a")]
    [InlineData("jar:file:///x/assets/a")]
    [InlineData(null)]
    public void Other_addresses_are_not_package_addresses(string? address) =>
        Assert.Null(Application.ResolvePackageAddress(address));

    [Fact]
    public void Storage_folder_moves_is_created_and_never_lies_inside_the_install()
    {
        using var dir = new TempFolder();
        var wanted = Path.Combine(dir.Path, "store");
        try
        {
            Application.SetStorageFolder(wanted);
            Assert.Equal(wanted, Application.StorageFolder);
            Assert.True(Directory.Exists(wanted));

            // Asks for a folder inside the install on purpose; the setting must end up somewhere
            // else.
            Application.SetStorageFolder(Path.Combine(Application.DataPath, "data"));
            // The separator is added so that a sibling folder whose name merely begins like the
            // data folder does not count as inside it.
            Assert.False(Application.StorageFolder.StartsWith(Application.DataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal));

            // Null returns to the default location, which ends in the product folder.
            Application.SetStorageFolder(null);
            Assert.EndsWith(Application.ProductFolder, Application.StorageFolder, StringComparison.Ordinal);
        }
        finally
        {
            Application.SetStorageFolder(null);
        }
    }

    /// <summary>
    /// The digit "2" gives the same result as "LAN", and an unknown word gives null, so a caller
    /// can tell it from a real "none".
    /// </summary>
    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("LAN", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("2", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("bogus", null)]
    [InlineData(null, null)]
    public void Reachability_words_parse(string? text, NetworkReachability? expected) =>
        Assert.Equal(expected, Application.ParseReachability(text));

    [Fact]
    public void Reachability_follows_the_override_then_the_environment()
    {
        var oldEnv = Environment.GetEnvironmentVariable(Application.ReachabilityVariable);
        try
        {
            Environment.SetEnvironmentVariable(Application.ReachabilityVariable, "carrier");
            Application.ReachabilityOverride = null;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
            // The variable still says "carrier" here, so the result shows that the override wins
            // while it is set; null hands the choice back to the environment.
            Application.ReachabilityOverride = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        }
        finally
        {
            Application.ReachabilityOverride = null;
            Environment.SetEnvironmentVariable(Application.ReachabilityVariable, oldEnv);
        }
    }

    [Fact]
    public void Settings_follow_a_moved_storage_folder()
    {
        using var dir = new TempFolder();
        try
        {
            Application.SetStorageFolder(dir.Path);
            // Reopening after the move makes Settings use the new folder. The second reopen below,
            // after the save, makes the value come from the file and not from memory.
            Settings.Reopen();
            Settings.SetString("language", "ar");
            Assert.True(Settings.Save());
            Assert.True(File.Exists(dir.File(Settings.FileName)));
            Settings.Reopen();
            Assert.Equal("ar", Settings.GetString("language"));
        }
        finally
        {
            // The order matters: the folder goes back first, so that the reopen lands in the
            // default location and not in the temporary one.
            Application.SetStorageFolder(null);
            Settings.Reopen();
        }
    }

    [Fact]
    public void Device_facts_are_present_and_stable()
    {
        Assert.Matches("^[0-9a-f]{40}$", SystemInfo.DeviceUniqueIdentifier);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, SystemInfo.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrEmpty(SystemInfo.OperatingSystem));
        Assert.False(string.IsNullOrEmpty(SystemInfo.ProcessorType));
        Assert.True(SystemInfo.ProcessorCount > 0);
        Assert.True(SystemInfo.SystemMemorySize > 0);
    }
}
