namespace Host.Content.Compression;

/// <summary>Writes a file through a sibling temporary name so a failure never leaves a partial target.</summary>
internal static class AtomicFile
{
    private const string PartSuffix = ".part";

    /// <summary>Runs <paramref name="write"/> on a fresh temporary file, then renames it over the target; on failure removes it and rethrows.</summary>
    public static void Write(string targetPath, Action<FileStream> write)
    {
        string temp = targetPath + PartSuffix;
        try
        {
            using (var dst = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1))
            {
                write(dst);
                dst.Flush();
            }
            File.Move(temp, targetPath, overwrite: true);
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
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
