/*
 * Checks the key-value store against real JSON files in a temporary folder. Changes stay in memory
 * until Save, so the tests open a second SettingsStore on the same path to see what the file
 * holds. Together they cover round trips of each kind, replacing and deleting keys, a damaged file
 * and a save that cannot succeed.
 */
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class SettingsStoreTests
{
    [Fact]
    public void Values_of_each_kind_survive_a_reopen()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.json");
        var store = new SettingsStore(path);
        store.SetInt("MusicOn", 1);
        store.SetInt("Neg", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        store.SetFloat("Huge", float.MaxValue);
        // JSON has no literal for NaN, so this value needs a written form of its own to survive.
        store.SetFloat("NaN", float.NaN);
        store.SetString("FeedUrl", "http://x/?a=1&b=\"2\"");
        store.SetString("Язык", "العربية 😀");
        // Null is kept as an empty string: the key exists afterwards, and reading it gives "" and
        // not the caller's default.
        store.SetString("Empty", null);
        Assert.True(store.Save());

        var again = new SettingsStore(path);
        Assert.Equal(1, again.GetInt("MusicOn"));
        Assert.Equal(int.MinValue, again.GetInt("Neg"));
        // Compared without tolerance, so the written text must bring back the very same float.
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.Equal(float.MaxValue, again.GetFloat("Huge"));
        Assert.True(float.IsNaN(again.GetFloat("NaN")));
        Assert.Equal("http://x/?a=1&b=\"2\"", again.GetString("FeedUrl"));
        Assert.Equal("العربية 😀", again.GetString("Язык"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "dflt"));
        // Loading must not mark the store as changed.
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void A_key_holds_one_kind_and_the_wrong_kind_reads_as_default()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.File("s.json"));
        store.SetInt("k", 5);
        // Replaces the int under the same key. Reading it as a number then gives the caller's
        // default, here -1, with no attempt to parse the text.
        store.SetString("k", "five");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("five", store.GetString("k"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("d", store.GetString("missing", "d"));
    }

    [Fact]
    public void Unsaved_changes_are_not_in_the_file_and_deletes_persist()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.DeleteKey("a");
        store.SetInt("c", 3);
        // The delete and the new key exist only in memory so far, so a fresh store still finds "a"
        // and not "c".
        Assert.True(new SettingsStore(path).HasKey("a"));
        Assert.False(new SettingsStore(path).HasKey("c"));

        store.Save();
        var reread = new SettingsStore(path);
        Assert.False(reread.HasKey("a"));
        Assert.Equal(2, reread.GetInt("b"));
        Assert.Equal(3, reread.GetInt("c"));

        store.DeleteAll();
        store.Save();
        Assert.False(new SettingsStore(path).HasKey("b"));
        // After three saves only the settings file itself may remain, with no temporary or backup
        // files beside it.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_corrupt_file_reads_empty_is_logged_and_kept_aside_on_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.json");
        // The text breaks off inside "true". Entry "a" is complete before that point, yet it is
        // dropped too, because a damaged file is read as empty as a whole.
        File.WriteAllText(path, "{\"entries\": {\"a\": {\"int\": 1}, \"b\": tru");
        var errors = new List<string>();
        SettingsStore store;
        // Listening ends once the constructor returns, so the error must be logged on loading and
        // not first on saving.
        using (LogSink.Listen(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }))
        {
            store = new SettingsStore(path);
        }
        Assert.False(store.HasKey("a"));
        Assert.Contains(errors, m => m.Contains("corrupt", StringComparison.Ordinal));

        store.SetInt("x", 1);
        Assert.True(store.Save());
        // The damaged text is kept under a second name, so the save does not destroy what might
        // still be recovered by hand.
        Assert.StartsWith("{\"entries\": {\"a\"", File.ReadAllText(path + ".corrupt"));
        Assert.Equal(1, new SettingsStore(path).GetInt("x"));
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_values_and_old_file()
    {
        using var dir = new TempFolder();
        // A plain file takes the place of the parent folder, so the save fails whatever rights the
        // test runs with.
        var blocker = dir.File("notafolder");
        File.WriteAllText(blocker, "x");
        var store = new SettingsStore(Path.Combine(blocker, "s.json"));
        store.SetInt("a", 1);
        Assert.False(store.Save());
        // The store stays dirty after the failure, so the change still counts as unsaved.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("x", File.ReadAllText(blocker));
    }
}
