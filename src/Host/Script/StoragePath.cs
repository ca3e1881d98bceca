using Engine.Platform;

namespace Host.Script;

/// <summary>
/// Keeps script file writes inside the storage folder. Scripts come from downloaded bundles, so a
/// path they name is resolved (relative paths against the storage folder), ".." segments are
/// refused outright, and every symbolic link along the existing part of the path is followed before
/// the result is compared with the storage folder's own resolved path.
/// </summary>
internal static class StoragePath
{
    private const int MaxLinkHops = 40;

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="path"/> when it lies inside the storage folder (the folder
    /// itself included when <paramref name="allowRoot"/>); else null with the reason.
    /// </summary>
    public static string? Confine(string? path, bool allowRoot, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            reason = "empty or malformed path";
            return null;
        }
        if (HasParentSegment(path))
        {
            reason = "\"..\" is not allowed";
            return null;
        }
        string root;
        string full;
        try
        {
            root = Resolve(Path.GetFullPath(Application.StorageFolder));
            full = Path.GetFullPath(path, Application.StorageFolder);
            full = Resolve(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return null;
        }
        if (!Inside(full, root, allowRoot))
        {
            reason = "outside the storage folder";
            return null;
        }
        return full;
    }

    private static bool HasParentSegment(string path)
    {
        foreach (var segment in path.Split(['/', '\\']))
        {
            if (segment == "..")
            {
                return true;
            }
        }
        return false;
    }

    private static bool Inside(string full, string root, bool allowRoot)
    {
        root = Path.TrimEndingDirectorySeparator(root);
        full = Path.TrimEndingDirectorySeparator(full);
        if (string.Equals(full, root, PathComparison))
        {
            return allowRoot;
        }
        return full.Length > root.Length
            && full.StartsWith(root, PathComparison)
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// The path with every symbolic link among its components replaced by what it points at (links
    /// in the target resolved again); components that do not exist yet are appended as they stand.
    /// </summary>
    private static string Resolve(string full)
    {
        int hops = 0;
        return Resolve(full, ref hops);
    }

    private static string Resolve(string full, ref int hops)
    {
        string current = Path.GetPathRoot(full) ?? string.Empty;
        var parts = full[current.Length..].Split(
            [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            string next = Path.Combine(current, part);
            string? link = new FileInfo(next).LinkTarget;
            if (link != null)
            {
                if (++hops > MaxLinkHops)
                {
                    throw new IOException("too many symbolic links");
                }
                // Dangling links too: a write would create whatever they name.
                next = Resolve(Path.GetFullPath(link, current), ref hops);
            }
            current = next;
        }
        return current;
    }
}
