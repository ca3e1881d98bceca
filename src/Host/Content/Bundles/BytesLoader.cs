using Engine.Platform;
using Host.Content.Res;
using Host.Core.Logging;

namespace Host.Content.Bundles;

/// <summary>
/// Copies one packaged file into the storage folder through the phone's file reader class
/// (name + "@@"); disposing deletes the copy. Main thread only.
/// </summary>
public sealed class BytesLoader : IDisposable
{
    /// <summary>The phone-side reader class.</summary>
    public const string ReaderClass = "com.pellorin.Reader";

    /// <summary>Suffix of the copy in the storage folder.</summary>
    public const string CopySuffix = "@@";

    private static bool opened;
    private bool disposed;

    /// <summary>
    /// Copies the packaged file named by <paramref name="path"/>'s file name to
    /// <see cref="outFile"/>. A refused copy logs "Failed to call ReadToFile: " + path and leaves
    /// no file; bridge failures are logged.
    /// </summary>
    public BytesLoader(string path)
    {
        var name = Path.GetFileName(path);
        outFile = ResManager.GetLocalPath(name + CopySuffix);
        try
        {
            OpenReader();
            if (!PhoneBridge.CallStatic<bool>(ReaderClass, "ReadToFile", name, outFile))
            {
                Logger.LogError("Failed to call ReadToFile: " + path);
            }
        }
        catch (PhoneBridgeException e)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>The copy's path in the storage folder.</summary>
    public readonly string outFile;

    /// <summary>Deletes the copy, once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            File.Delete(outFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    private static void OpenReader()
    {
        if (!opened)
        {
            // The desktop has no activity object; the reader takes null.
            PhoneBridge.CallStatic(ReaderClass, "Open", [null]);
            opened = true;
        }
    }
}
