/*
 * Checks that clipboard text goes through a backend while a raylib window is open, and that
 * disposing the window removes the backend without breaking Clipboard.Text.
 */
using Engine.Platform;

namespace Engine.Raylib.Tests;

public sealed class RaylibClipboardTests : IClassFixture<WindowTesting.DisplayNotice>
{
    [WindowFact]
    public void TheWindowsClipboardHoldsWhatTheGameCopies()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(64, 64, "clipboard test", out var window, out var reason), reason);
        using (window)
        {
            Assert.NotNull(Clipboard.Backend);
            Clipboard.Text = "Invite code 4711 ✓";
            // A frame runs between write and read, so the text, including its non-ASCII tick, has
            // to outlast the window's own processing.
            window!.RunFrame(1f / 60f);
            Assert.Equal("Invite code 4711 ✓", Clipboard.Text);
        }
        // Without the window the text stays in the process.
        Assert.Null(Clipboard.Backend);
        Clipboard.Text = "kept";
        Assert.Equal("kept", Clipboard.Text);
    }
}
