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
        var data = bytes.ToArray();
        try
        {
            Write(full, temp, s => s.Write(data), backupPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LogSink.Write(LogLevel.Error, "Write of " + Path.GetFileName(full) + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="write"/> on the fresh file <paramref name="tempPath"/> beside
    /// <paramref name="path"/> (creating the folder), flushes it to disk and renames it over the target.
    /// On failure the temp file is removed, the target is left as it was, and the error is rethrown.
    /// </summary>
    public static void Write(string path, string tempPath, Action<FileStream> write, string? backupPath = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        try
        {
            FileSteps.Step("write", tempPath);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path))
            {
                File.Copy(path, backupPath, overwrite: true);
            }
            FileSteps.Step("rename", path);
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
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
            // A stray temp file is harmless; the next write replaces it.
        }
    }
}
