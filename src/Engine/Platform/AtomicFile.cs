using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Replaces files so that a reader sees either the old or the new content, never a torn one:
/// write a temp file beside the target, flush it to disk, rename it over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating its folder. When
    /// <paramref name="backupPath"/> is given, the old file is first copied there. False on failure
    /// (logged); the old file is then left as it was. Safe from any thread for distinct paths.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(full))
            {
                File.Copy(full, backupPath, overwrite: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LogSink.Write(LogLevel.Error, "Write of " + Path.GetFileName(full) + " failed: " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static bool TryWriteText(string path, string text) => TryWrite(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless.
        }
    }
}
