using System.Diagnostics;
using System.Globalization;

namespace Engine.Platform;

/// <summary>
/// Numbers the file-system steps of a content update (temp writes, renames, replacements,
/// deletions) so the crash-consistency test can stop the process at any one of them. Off unless
/// the environment variable <see cref="CrashVariable"/> is set when the process starts: "0" logs
/// every step, a number n &gt; 0 also kills the process (SIGKILL, nothing flushed or cleaned up)
/// just before step n. Steps count only after <see cref="Arm"/>. Any thread.
/// </summary>
public static class FileSteps
{
    /// <summary>The variable that turns step counting on.</summary>
    public const string CrashVariable = "GAMEHOST_CRASH_AT_STEP";

    private static readonly int crashAt = ReadVariable();
    private static int armed;
    private static int count;

    /// <summary>True when this process counts its steps.</summary>
    public static bool Counting => crashAt >= 0;

    /// <summary>Starts counting (the executable calls it once the launch scene starts).</summary>
    public static void Arm() => Volatile.Write(ref armed, 1);

    /// <summary>Marks the step about to be taken: <paramref name="what"/> on <paramref name="path"/>.</summary>
    public static void Step(string what, string path)
    {
        if (crashAt < 0 || Volatile.Read(ref armed) == 0)
        {
            return;
        }
        var n = Interlocked.Increment(ref count);
        // Straight to the console: the process may be gone a moment later.
        Console.Out.WriteLine("File step " + n.ToString(CultureInfo.InvariantCulture) + ": " + what + " " + Path.GetFileName(path));
        Console.Out.Flush();
        if (n == crashAt)
        {
            using var self = Process.GetCurrentProcess();
            self.Kill();
        }
    }

    private static int ReadVariable()
    {
        var text = Environment.GetEnvironmentVariable(CrashVariable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
