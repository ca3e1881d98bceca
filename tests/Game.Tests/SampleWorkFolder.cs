namespace Game.Tests;

/// <summary>A temp folder holding a copy of the repository's samples/, for runs that change them; deleted on dispose.</summary>
internal sealed class SampleWorkFolder : IDisposable
{
    public SampleWorkFolder(string prefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        GameRun.CopyFolder(Path.Combine(GameRun.RepoRoot(), "samples"), Path.Combine(Folder, "samples"));
    }

    public string Folder { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
