/*
 * Follows the way out of the game from a failed download: the failure box's leave button opens a
 * yes/no prompt above it, "No" returns to the failure box and "Yes" requests the quit.
 * UiSetup.Install must come first, since it connects the download failure report to the message
 * boxes.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Content.Downloads;

namespace Host.Ui.Tests;

public sealed class QuitPromptTests : IDisposable
{
    private readonly UiFixture f = new();

    public QuitPromptTests()
    {
        f.Tables["string_en.txt"] = """[["download_fail","Download failed."],["leave_game","Leave game"],["retry","Retry"],["ask_leave_game","Leave the game?"],["yes","Yes"],["no","No"],["Contact_Official","Contact us"]]""";
        // The download services are static, so they are reset both before and after the test to
        // keep state from leaking between tests.
        DownloadServices.Reset();
    }

    public void Dispose()
    {
        DownloadServices.Reset();
        f.Dispose();
    }

    [Fact]
    public void Leave_game_on_a_failure_box_asks_first_no_keeps_playing_and_yes_quits()
    {
        // The start-up wiring, then a required bundle that keeps failing.
        UiSetup.Install();
        var scheduler = new GameObject("Main").AddComponent<DownloadBehaviour>();
        scheduler.ReportFailure("lua_game");
        var failure = Assert.Single(UICommon.Boxes);
        Assert.Equal("Leave game", failure.button1!.label!.Text);

        UISystem.Click(failure.button1.GameObject);
        Assert.Equal(2, UICommon.Boxes.Count);
        var prompt = UICommon.Boxes[^1];
        Assert.Equal("Leave the game?", prompt.titleLabel!.Text);
        Assert.Equal(["Yes", "No"], new[] { prompt.button1!.label!.Text, prompt.button2!.label!.Text });

        // Only the prompt goes; the failure box beneath it stays, so the player can still choose
        // to retry.
        UISystem.Click(prompt.button2.GameObject);
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(prompt));
        Assert.Same(failure, Assert.Single(UICommon.Boxes));
        Assert.False(Application.IsQuitRequested);

        UISystem.Click(failure.button1.GameObject);
        var again = UICommon.Boxes[^1];
        // Counting starts just before the final click, which must raise the event exactly once.
        var quitting = 0;
        Application.Quitting += () => quitting++;
        UISystem.Click(again.button1!.GameObject);
        // The frame loop's owner ends on this flag and the program returns 0.
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(1, quitting);
    }
}
