/*
 * Checks how Program.TargetFrameRate reads its entry from a settings file written to a temporary
 * folder: a number or numeric text is taken, zero included, while a missing, negative or
 * non-numeric entry gives 60.
 */
using Engine.Platform;

namespace Game.Tests;

public sealed class TargetFrameRateSettingTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("gh-settings");

    public void Dispose() => dir.Delete(true);

    [Theory]
    [InlineData(null, 60)]
    [InlineData("""{"int": 30}""", 30)]
    [InlineData("""{"int": 0}""", 0)]
    [InlineData("""{"string": " 144 "}""", 144)]
    [InlineData("""{"string": "0"}""", 0)]
    [InlineData("""{"int": -5}""", 60)]
    [InlineData("""{"string": "fast"}""", 60)]
    public void The_target_frame_rate_comes_from_the_settings_as_a_number_or_text(string? entry, int expected)
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        // A null entry leaves the entries object empty, so the file stays valid JSON and only the
        // key is absent.
        var entries = entry == null ? "" : "\"" + Program.TargetFrameRateKey + "\": " + entry;
        File.WriteAllText(path, "{\"version\": 1, \"entries\": {" + entries + "}}");
        Assert.Equal(expected, Program.TargetFrameRate(new SettingsStore(path)));
    }
}
