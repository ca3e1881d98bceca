using System.Text;

namespace Host.Content.Manifests;

/// <summary>
/// Replaces a text file in one step (temp file beside it, flushed, renamed over the old one), so a
/// crash leaves either the old or the new file. Built on <see cref="Engine.Platform.AtomicFile"/>.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file; "~" is never part of a bundle name.</summary>
    public const string TempSuffix = ".~tmp";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes what <paramref name="write"/> produces as UTF-8 (no byte-order mark, LF lines) to
    /// <paramref name="path"/>, creating its folder. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> on failure, with the old file left in place
    /// and the temporary file removed. Any thread, one writer per path.
    /// </summary>
    public static void WriteText(string path, Action<TextWriter> write)
    {
        var full = Path.GetFullPath(path);
        Engine.Platform.AtomicFile.Write(full, full + TempSuffix, stream =>
        {
            using var writer = new StreamWriter(stream, utf8, 4096, leaveOpen: true);
            writer.NewLine = "\n";
            write(writer);
        });
    }
}
