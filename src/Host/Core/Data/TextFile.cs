using System.Text;
using Engine.Platform;
using Host.Core.Logging;

namespace Host.Core.Data;

/// <summary>Small text files of the storage folder read and replaced whole, every failure logged instead of thrown.</summary>
public static class TextFile
{
    /// <summary>The whole file as text, or empty text on any error (logged).</summary>
    public static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("Read " + Path.GetFileName(path) + " failed: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>Replaces the file with the text (UTF-8, no byte-order mark) atomically; failures are logged.</summary>
    public static void Write(string path, string text)
    {
        if (!AtomicFile.TryWriteText(path, text ?? string.Empty))
        {
            Logger.LogError("Write " + Path.GetFileName(path) + " failed");
        }
    }
}
