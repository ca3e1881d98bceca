/*
 * Writes a settings file for each case, reads it back through SettingsStore and checks that
 * Program.LocalServicesOff is true for a stored zero, whatever its type, and false for other
 * values or a missing entry.
 */
using Engine.Platform;

namespace Game.Tests;

public sealed class LocalServicesSettingTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("gh-settings");

    public void Dispose() => dir.Delete(true);

    [Theory]
    [InlineData("""{"int": 0}""", true)]
    [InlineData("""{"float": "0"}""", true)]
    [InlineData("""{"string": "0"}""", true)]
    [InlineData("""{"string": " 0 "}""", true)]
    [InlineData("""{"int": 1}""", false)]
    [InlineData("""{"string": "1"}""", false)]
    [InlineData("""{"string": "off"}""", false)]
    [InlineData(null, false)]
    public void Local_services_are_off_for_0_as_a_number_or_as_text(string? entry, bool off)
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        // The entry is inserted as raw JSON, so it needs no quotes of its own; null leaves the
        // entries object empty.
        var entries = entry == null ? "" : "\"" + Program.LocalServicesKey + "\": " + entry;
        File.WriteAllText(path, "{\"version\": 1, \"entries\": {" + entries + "}}");
        Assert.Equal(off, Program.LocalServicesOff(new SettingsStore(path)));
    }
}
