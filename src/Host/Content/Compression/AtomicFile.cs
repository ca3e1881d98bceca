namespace Host.Content.Compression;

/// <summary>Writes a file through a sibling ".part" name so a failure never leaves a partial target.</summary>
internal static class AtomicFile
{
    private const string PartSuffix = ".part";

    /// <summary>Runs <paramref name="write"/> on a fresh temporary file, then renames it over the target; on failure removes it and rethrows.</summary>
    public static void Write(string targetPath, Action<FileStream> write) =>
        Engine.Platform.AtomicFile.Write(targetPath, targetPath + PartSuffix, write);
}
