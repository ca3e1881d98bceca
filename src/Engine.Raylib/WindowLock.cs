using Engine.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Optional cross-process lock around an open window. When GAMEHOST_WINDOW_LOCK names a file,
/// a window waits until no other process holds it: test runs open windows from several test
/// processes at once on one virtual display, and the software GL stack there does not reliably
/// survive two contexts starting together.
/// </summary>
internal static class WindowLock
{
    public const string Variable = "GAMEHOST_WINDOW_LOCK";
    private static FileStream? held;

    public static void Acquire()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path) || held != null)
        {
            return;
        }
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try
            {
                held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
#pragma warning disable RS0030 // polls a lock file of another process before the window opens; no frame runs yet
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
            catch (IOException e)
            {
                LogSink.Write(LogLevel.Warning, $"Window lock {path} not taken: {e.Message}");
                return;
            }
        }
    }

    public static void Release()
    {
        held?.Dispose();
        held = null;
    }
}
