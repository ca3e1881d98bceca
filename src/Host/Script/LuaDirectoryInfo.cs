namespace Host.Script;

/// <summary>
/// What a script learns about a directory it made: names only. Scripts never get the runtime's own
/// directory objects, whose members reach the parent folders and the rest of the disk.
/// </summary>
public sealed class LuaDirectoryInfo
{
    internal LuaDirectoryInfo(string fullName)
    {
        FullName = fullName;
        Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(fullName));
    }

    /// <summary>The resolved full path.</summary>
    public string FullName { get; }

    /// <summary>The last path component.</summary>
    public string Name { get; }

    /// <summary>True while the directory exists (checked on each read).</summary>
    public bool Exists => Directory.Exists(FullName);

    public override string ToString() => FullName;
}
