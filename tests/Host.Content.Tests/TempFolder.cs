namespace Host.Content.Tests;

/// <summary>A fresh folder under the system temp folder, removed on dispose. <see cref="Path"/> ends in "/".</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Directory.CreateTempSubdirectory("content-tests-").FullName;
        Path = Root + "/";
    }

    public string Root { get; }

    public string Path { get; }

    public string File(string name) => Path + name;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
