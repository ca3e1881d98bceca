namespace DevServer.App;

/// <summary>
/// A fresh temporary folder that is deleted on dispose, at process exit and when the process dies of
/// an unhandled exception, so no way out leaves the served copy behind (short of a kill -9).
/// </summary>
internal sealed class TemporaryCopy : IDisposable
{
    private int deleted;

    public TemporaryCopy()
    {
        Folder = Directory.CreateTempSubdirectory("devserver-").FullName;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
    }

    /// <summary>The folder's full path.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        Delete();
    }

    private void OnExit(object? sender, EventArgs e) => Delete();

    private void OnCrash(object? sender, UnhandledExceptionEventArgs e) => Delete();

    private void Delete()
    {
        if (Interlocked.Exchange(ref deleted, 1) != 0)
        {
            return;
        }
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("DevServer: could not remove " + Folder + ": " + e.Message);
        }
    }
}
