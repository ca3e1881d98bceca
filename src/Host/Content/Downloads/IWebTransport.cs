namespace Host.Content.Downloads;

/// <summary>Starts transfers for <see cref="WebClientTimer"/>; tests put a fake in its place.</summary>
public interface IWebTransport
{
    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="savePath"/> (created or overwritten), or as text when it is null. Main thread.</summary>
    IWebTransfer Start(string url, string? savePath);
}
