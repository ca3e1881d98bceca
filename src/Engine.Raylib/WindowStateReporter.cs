namespace Engine.Raylib;

/// <summary>
/// Tells the engine when the window goes to the background and comes back, as a phone reports an
/// app leaving and returning: focus changes as application focus, and "paused" (unfocused or
/// minimised) changes as application pause. The first frame's state is the baseline and sends
/// nothing, so a virtual display that never gives focus never pauses the game. Main thread.
/// </summary>
internal sealed class WindowStateReporter
{
    private bool known;
    private bool focused;
    private bool paused;

    public void Observe(bool nowFocused, bool minimised)
    {
        var nowPaused = !nowFocused || minimised;
        if (!known)
        {
            known = true;
            focused = nowFocused;
            paused = nowPaused;
            return;
        }
        if (nowPaused != paused && nowPaused)
        {
            paused = true;
            EngineLoop.SendApplicationPause(true);
        }
        if (nowFocused != focused)
        {
            focused = nowFocused;
            EngineLoop.SendApplicationFocus(nowFocused);
        }
        if (nowPaused != paused)
        {
            paused = false;
            EngineLoop.SendApplicationPause(false);
        }
    }
}
