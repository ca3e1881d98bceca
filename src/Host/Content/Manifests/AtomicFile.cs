using System.Text;

namespace Host.Content.Manifests;

/// <summary>
/// Replaces a file in one step: the new text goes to a temporary file beside it, is flushed to
/// disk, and is then renamed over the old one, so a crash leaves either the old or the new file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file; "~" is never part of a bundle name.</summary>
    public const string TempSuffix = ".~tmp";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes what <paramref name="write"/> produces as UTF-8 (no byte-order mark) to
    /// <paramref name="path"/>, creating its folder. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> on failure, with the old file left in place
    /// and the temporary file removed. Any thread, one writer per path.
    /// </summary>
    public static void WriteText(string path, Action<TextWriter> write)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var temp = full + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new StreamWriter(stream, utf8, 4096, leaveOpen: true))
                {
                    writer.NewLine = "\n";
                    write(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The next write overwrites it anyway.
        }
        catch (UnauthorizedAccessException)
        {
            // Same as above.
        }
    }
}
