using System.Globalization;
using Engine.Platform;
using Host.Core.Logging;

namespace Host.Core.Data;

/// <summary>File, version, byte and argument helpers shared by the subsystems.</summary>
public static class Utils
{
    /// <summary>
    /// Shows the "ask_leave_game" box ("yes" quits, "no" closes it). The dialog layer installs it at
    /// start-up, since that layer sits above this one.
    /// </summary>
    public static Action? QuitPrompt { get; set; }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file in the same folder
    /// that replaces the target only once complete, so a crash never leaves a short file. A null array does
    /// nothing. File errors reach the caller (the temporary file is removed).
    /// </summary>
    public static void SaveByteArray(byte[]? bytes, string path)
    {
        if (bytes == null)
        {
            return;
        }
        ArgumentException.ThrowIfNullOrEmpty(path);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            FileSteps.Step("write", temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            FileSteps.Step("rename", path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The dot-separated decimal segments of a version, or null for empty text or any piece that is no 32-bit integer.</summary>
    public static int[]? GetVersionSegments(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            return null;
        }
        var pieces = version.Split('.');
        var segments = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out segments[i]))
            {
                return null;
            }
        }
        return segments;
    }

    /// <summary>True when <paramref name="version"/> reads as a version.</summary>
    public static bool IsVersion(string? version) => GetVersionSegments(version) != null;

    /// <summary>
    /// Compares the segments pairwise over the shorter length; the first pair that differs decides, and all
    /// equal counts as larger or equal (so 1.2 against 1.2.5 is true). False, logged, when either is no version.
    /// </summary>
    public static bool IsLargerOrEqual(string? a, string? b)
    {
        var sa = GetVersionSegments(a);
        var sb = GetVersionSegments(b);
        if (sa == null || sb == null)
        {
            Logger.LogError("Not a version: \"" + (sa == null ? a : b) + "\"");
            return false;
        }
        int n = Math.Min(sa.Length, sb.Length);
        for (int i = 0; i < n; i++)
        {
            if (sa[i] != sb[i])
            {
                return sa[i] > sb[i];
            }
        }
        return true;
    }

    /// <summary>Calls a static method of a phone-side class through <see cref="PhoneBridge"/>; failures reach the caller.</summary>
    /// <exception cref="PhoneBridgeException">Unknown class or method, or the call failed.</exception>
    public static void ExecutionAndroidApi(string className, string methodName, params object?[] args) =>
        PhoneBridge.CallStatic(className, methodName, args);

    /// <summary>Calls a static method of a phone-side class and returns its result (null stays default); failures reach the caller.</summary>
    /// <exception cref="PhoneBridgeException">Unknown class or method, the call failed, or the result has another type.</exception>
    public static T? ExecutionAndroidApi<T>(string className, string methodName, params object?[] args) =>
        PhoneBridge.CallStatic<T>(className, methodName, args);

    /// <summary>Asks the player whether to leave the game (see <see cref="QuitPrompt"/>); logged when no prompt is installed.</summary>
    public static void AskQuitGame()
    {
        var prompt = QuitPrompt;
        if (prompt == null)
        {
            Logger.LogError("AskQuitGame: no quit prompt installed");
            return;
        }
        prompt();
    }

    /// <summary>The current local time as "yyyMMddhhmmssfff" (12-hour clock, no separators).</summary>
    public static string GetTimeStamp() => DateTime.Now.ToString("yyyMMddhhmmssfff", CultureInfo.InvariantCulture);

    /// <summary>True when both arrays have the same length and bytes (two nulls are the same).</summary>
    public static bool IsSame(byte[]? a, byte[]? b)
    {
        if (a == null || b == null)
        {
            return ReferenceEquals(a, b);
        }
        return a.AsSpan().SequenceEqual(b);
    }

    /// <summary>Exchanges two variables.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Exchanges two elements of an array.</summary>
    public static void Swap<T>(T[] array, int i, int j) => (array[i], array[j]) = (array[j], array[i]);

    /// <summary>
    /// Element <paramref name="index"/> of <paramref name="args"/> as a <typeparamref name="T"/>; <paramref name="fallback"/>
    /// when <paramref name="args"/> is null or too short; default (null) for a null element.
    /// </summary>
    /// <exception cref="InvalidCastException">The element is of another type.</exception>
    public static T? Fetch<T>(object?[]? args, int index, T? fallback)
    {
        if (args == null || index >= args.Length)
        {
            return fallback;
        }
        var item = args[index];
        return item == null ? default : (T)item;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
