/*
 * Exercises the state BaseDefine keeps between launches: server addresses, the auth key record,
 * the device id, the role and the feed address. Tests open a BootFixture for an empty storage
 * folder, change state through BaseDefine or Settings, and call Relaunch to drop what was only in
 * memory. What is still there afterwards was written to disk. Values put into Settings by hand
 * need Settings.Save before a Relaunch, because the store is reopened from its file.
 */
using Engine.Platform;
using Host.Boot.Security;

namespace Host.Boot.Tests;

public class BaseDefineTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(-3, 0)]
    public void A_stored_index_is_clamped_into_the_list_and_kept(int stored, int expected)
    {
        // The list holds two addresses, so a stored 7 becomes 1 and a stored -3 becomes 0. Reset
        // alone is enough here, because the settings store is not reopened and still holds the
        // unsaved value.
        using var f = new BootFixture();
        Settings.SetInt(BaseDefine.SSOIndexKey, stored);
        BaseDefine.Reset();
        Assert.Equal(BootSettings.SsoUrls()[expected], BaseDefine.SERVER_SSO_URL);
        Assert.Equal(expected, BaseDefine.SSOIndex);
    }

    [Fact]
    public void Sign_on_addresses_rotate_and_only_the_saved_index_survives_a_launch()
    {
        using var f = new BootFixture();
        var urls = BootSettings.SsoUrls();
        Assert.Equal(urls[0], BaseDefine.SERVER_SSO_URL);
        // ChangeSSOPath moves the index in memory only, so the relaunch falls back to address 0.
        // Later index 1 is saved, the next change wraps round to 0, and the relaunch returns to
        // the saved 1.
        BaseDefine.ChangeSSOPath();
        Assert.Equal(urls[1], BaseDefine.SERVER_SSO_URL);
        f.Relaunch();
        Assert.Equal(urls[0], BaseDefine.SERVER_SSO_URL);
        BaseDefine.ChangeSSOPath();
        BaseDefine.SaveCurrentSSOIndex();
        BaseDefine.ChangeSSOPath();
        Assert.Equal(urls[0], BaseDefine.SERVER_SSO_URL);
        f.Relaunch();
        Assert.Equal(urls[1], BaseDefine.SERVER_SSO_URL);
    }

    [Fact]
    public void Content_servers_drop_empty_parts_and_rotate()
    {
        using var f = new BootFixture();
        Assert.False(BaseDefine.HasCDNPath);
        Assert.Equal("", BaseDefine.SERVER_CDN_URL);
        // Rotating an empty list must do nothing and not throw.
        BaseDefine.ChangeCDNPath();
        // "a;;b;" leaves two servers, a and b. The platform folder is appended with no separator,
        // so a real address has to bring its own trailing slash.
        BaseDefine.SetCDNPath("a;;b;");
        Assert.Equal("a" + BaseDefine.PLATFROM_FOLDER, BaseDefine.SERVER_CDN_URL);
        Assert.Equal("webplayer/", BaseDefine.PLATFROM_FOLDER);
        BaseDefine.ChangeCDNPath();
        Assert.Equal("bwebplayer/", BaseDefine.SERVER_CDN_URL);
        BaseDefine.ChangeCDNPath();
        Assert.Equal("awebplayer/", BaseDefine.SERVER_CDN_URL);
        // Null leaves the current list in place, whereas a text made up of separators alone
        // empties it.
        BaseDefine.SetCDNPath(null);
        Assert.Equal("awebplayer/", BaseDefine.SERVER_CDN_URL);
        BaseDefine.SetCDNPath(";;");
        Assert.False(BaseDefine.HasCDNPath);
    }

    [Fact]
    public void The_auth_key_record_is_sealed_in_file_and_setting_and_read_back()
    {
        using var f = new BootFixture();
        // An empty key is ignored as a whole: the user id that came with it is not taken over and
        // no file is written.
        BaseDefine.SaveAuthKey("", 99);
        Assert.Equal(0, BaseDefine.UserId);
        Assert.False(File.Exists(f.StorageFile(BaseDefine.AuthKeyFileName)));

        BaseDefine.SaveAuthKey("s3cret-key", 12);
        Assert.Equal(12, BaseDefine.UserId);
        Assert.Equal("12", BaseDefine.GetUserId());
        // The record goes to both the file and the settings store. Both are searched for the plain
        // key, and the log as well.
        var fileText = File.ReadAllText(f.StorageFile(BaseDefine.AuthKeyFileName));
        Assert.StartsWith(SecretBox.Prefix, fileText);
        Assert.DoesNotContain("s3cret", File.ReadAllText(f.StorageFile(Settings.FileName)), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", fileText, StringComparison.Ordinal);
        Assert.Equal("s3cret-key", BaseDefine.GetAuthKey());
        Assert.DoesNotContain("s3cret", f.AllLogText(), StringComparison.Ordinal);
        // No temporary file may remain beside the record once the save is done.
        Assert.Empty(Directory.GetFiles(f.Storage, "*.tmp-*"));

        f.Relaunch();
        Assert.Equal("s3cret-key", BaseDefine.GetAuthKey());
    }

    [Fact]
    public void A_plain_setting_from_an_earlier_install_is_read_and_sealed_at_once()
    {
        using var f = new BootFixture();
        // The unsealed form is the key, a semicolon and the user id. Reading it has to give the
        // key and also replace both plain copies with sealed ones.
        Settings.SetString(BaseDefine.AuthKeyKey, "k;12");
        Settings.Save();
        File.WriteAllText(f.StorageFile(BaseDefine.AuthKeyFileName), "k;12");
        f.Relaunch();

        Assert.Equal("k", BaseDefine.GetAuthKey());
        // A second store is opened on the settings file, so the check sees what was written to
        // disk and not just the value in memory.
        Assert.StartsWith(SecretBox.Prefix, new SettingsStore(f.StorageFile(Settings.FileName)).GetString(BaseDefine.AuthKeyKey));
        Assert.StartsWith(SecretBox.Prefix, File.ReadAllText(f.StorageFile(BaseDefine.AuthKeyFileName)));
    }

    [Fact]
    public void With_the_setting_empty_the_file_is_read()
    {
        using var f = new BootFixture();
        // Only the file is written here, so the key must come from it, and reading must seal the
        // file in place.
        File.WriteAllText(f.StorageFile(BaseDefine.AuthKeyFileName), "k2;5");
        f.Relaunch();
        Assert.Equal("k2", BaseDefine.GetAuthKey());
        Assert.StartsWith(SecretBox.Prefix, File.ReadAllText(f.StorageFile(BaseDefine.AuthKeyFileName)));
    }

    [Fact]
    public void A_record_sealed_under_another_installs_key_reads_empty_and_is_kept()
    {
        using var f = new BootFixture();
        BaseDefine.SaveAuthKey("k", 1);
        var before = File.ReadAllText(f.StorageFile(BaseDefine.AuthKeyFileName));
        // Relaunch leaves the key provider alone, so the next read tries the record with keys from
        // a different folder. The read gives an empty key and a log line, and the file must stay
        // unchanged so that the right key could still open it.
        BaseDefine.KeyProvider = new FileKeyProvider(Path.Combine(f.Root, "other-keys"));
        f.Relaunch();
        Assert.Equal("", BaseDefine.GetAuthKey());
        Assert.Contains("cannot be opened", f.AllLogText(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(f.StorageFile(BaseDefine.AuthKeyFileName)));
    }

    [Fact]
    public void Offline_address_needs_a_user()
    {
        using var f = new BootFixture();
        BaseDefine.OfflineNotifyUrl = "http://n";
        // The address needs both a notice server and a user id. Saving an auth key is what
        // supplies the id here, and clearing the server makes the result empty again.
        Assert.Equal("", BaseDefine.GetOfflineUrl());
        BaseDefine.SaveAuthKey("k", 77);
        Assert.Equal("http://n/getNoticeMsg?uid=77", BaseDefine.GetOfflineUrl());
        BaseDefine.OfflineNotifyUrl = "";
        Assert.Equal("", BaseDefine.GetOfflineUrl());
    }

    [Fact]
    public void Device_id_sources_in_order_and_only_bridge_or_new_ids_are_written_back()
    {
        // The order is file, setting, phone bridge, new id. Each stage removes or empties the
        // source before it and relaunches, so that the id is looked up again.
        using var f = new BootFixture();
        var dvid = f.StorageFile(BaseDefine.DeviceIdFileName);

        // New id: written to both places.
        var created = BaseDefine.GetDeviceId();
        Assert.True(Guid.TryParseExact(created, "D", out _));
        Assert.Equal(created, File.ReadAllText(dvid));
        Assert.Equal(created, Settings.GetString(BaseDefine.DeviceIdKey));
        Assert.Contains("Create DID", f.AllLogText(), StringComparison.Ordinal);

        // File wins over the setting and is not copied.
        File.WriteAllText(dvid, "from-file");
        Settings.SetString(BaseDefine.DeviceIdKey, "from-setting");
        Settings.Save();
        f.Relaunch();
        Assert.Equal("from-file", BaseDefine.GetDeviceId());
        Assert.Equal("from-setting", Settings.GetString(BaseDefine.DeviceIdKey));

        // An empty file falls through to the setting.
        File.WriteAllText(dvid, "");
        f.Relaunch();
        Assert.Equal("from-setting", BaseDefine.GetDeviceId());
        Assert.Equal("", File.ReadAllText(dvid));

        // Then the bridge, whose answer is written back.
        File.Delete(dvid);
        Settings.DeleteKey(BaseDefine.DeviceIdKey);
        Settings.Save();
        var device = new FakePhoneClass();
        device.Methods["GetDeviceID"] = _ => "bridge-id";
        PhoneBridge.Register(BaseDefine.DeviceUtilsClass, device);
        f.Relaunch();
        Assert.Equal("bridge-id", BaseDefine.GetDeviceId());
        Assert.Equal("bridge-id", File.ReadAllText(dvid));
        Assert.Equal("bridge-id", Settings.GetString(BaseDefine.DeviceIdKey));
    }

    [Fact]
    public void A_failing_device_bridge_gives_a_new_id_and_country_US()
    {
        using var f = new BootFixture();
        var device = new FakePhoneClass();
        // The bridge throws a general exception, not a PhoneBridgeException, so the fallback must
        // cover failures of the phone code itself.
        device.Methods["GetDeviceID"] = _ => throw new InvalidOperationException("boom");
        device.Methods["GetCountry"] = _ => throw new InvalidOperationException("boom");
        PhoneBridge.Register(BaseDefine.DeviceUtilsClass, device);
        Assert.True(Guid.TryParse(BaseDefine.GetDeviceId(), out _));
        Assert.Equal("US", BaseDefine.GetCountry());

        // The country is asked again on each call: it follows the bridge to DE within the same
        // launch, and returns to US once the bridge is cleared.
        device.Methods["GetCountry"] = _ => "DE";
        Assert.Equal("DE", BaseDefine.GetCountry());
        PhoneBridge.Clear();
        Assert.Equal("US", BaseDefine.GetCountry());
    }

    [Fact]
    public void The_role_is_drawn_once_and_sent_only_on_that_launch()
    {
        // A draw of 0.49 gives role 1. The second launch would draw 0.9, but the stored role stays
        // 1 and null is returned, which means there is nothing to send.
        using var f = new BootFixture(roleDraw: 0.49);
        Assert.Equal("1", BaseDefine.GetRoleIndex());
        f.Relaunch(roleDraw: 0.9);
        Assert.Null(BaseDefine.GetRoleIndex());
        Assert.Equal(1, Settings.GetInt(BaseDefine.RoleKey));
        Assert.True(Directory.Exists(f.StorageFile(BaseDefine.PlayerIconsFolder)));
    }

    [Fact]
    public void Feed_url_defaults_to_the_configured_one()
    {
        using var f = new BootFixture();
        Assert.Equal(BootSettings.DefaultFeedUrl, BaseDefine.GetFeedUrl());
        // Saving an empty address must not hide the configured default.
        BaseDefine.SaveFeedUrl("");
        Assert.Equal(BootSettings.DefaultFeedUrl, BaseDefine.GetFeedUrl());
        BaseDefine.SaveFeedUrl("http://f/");
        f.Relaunch();
        Assert.Equal("http://f/", BaseDefine.GetFeedUrl());
    }

    [Fact]
    public void Version_carries_a_time_stamp_outside_the_release_branch()
    {
        Assert.Equal("1.1.37", GameConfig.Version);
        GameConfig.ReleseBranch = false;
        try
        {
            Assert.Matches(@"^1\.1\.37\.\d{8}$", GameConfig.Version);
        }
        finally
        {
            // The flag is static, so it is put back even when the assertion fails. Otherwise later
            // tests would see the stamped version.
            GameConfig.ReleseBranch = true;
        }
    }
}
