namespace Game.Tests;

/// <summary>The real executable with a storage folder that cannot be made: a box says so instead of a black window.</summary>
public sealed class StorageProblemTests : IDisposable, IClassFixture<WindowTesting.DisplayNotice>
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "gh-storage-" + Guid.NewGuid().ToString("N"));

    public StorageProblemTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, true);

    [WindowFact]
    public void An_unwritable_storage_folder_is_shown_logged_once_and_ends_with_exit_code_4()
    {
        // A folder below a plain file can never be made, whoever runs the test.
        File.WriteAllText(Path.Combine(work, "blocker"), "a file, not a folder");
        var storage = Path.Combine(work, "blocker", "storage");
        var shot = Path.Combine(work, "box.png");
        var run = GameRun.Start(work, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["GAMEHOST_STORAGE"] = storage },
            "--quit-after", "1.5", "--screenshot", shot);

        Assert.True(run.ExitCode == 4, run.Output);
        Assert.Equal(1, run.Lines.Count(l => l.StartsWith("Error: The storage folder cannot be written: " + storage + " (", StringComparison.Ordinal)));
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Launch scene started", run.Output, StringComparison.Ordinal);
        Assert.True(run.Find("Screenshot saved: " + shot) >= 0, run.Output);

        var png = Png.Read(shot);
        // The dark red panel in the middle, white text on it, the black window around it.
        Assert.True(png.Count(200, 220, 1080, 500, p => p.r > 90 && p.r < 140 && p.g < 40 && p.b < 40) > 100_000, "panel");
        Assert.True(png.Count(200, 220, 1080, 420, p => p.r > 200 && p.g > 200 && p.b > 200) > 500, "message glyphs");
        Assert.True(png.Count(500, 380, 780, 560, p => p.r > 190 && p.g > 190 && p.b > 190) > 5000, "button");
        var outside = png.At(20, 20);
        Assert.True(outside.r < 30 && outside.g < 30 && outside.b < 30, "outside " + outside);
    }
}
