namespace Host.Content.Downloads;

/// <summary>One running transfer of a URL into a file or into text, as the timed requests drive it. Read on the main thread.</summary>
public interface IWebTransfer
{
    /// <summary>True once the transfer has ended (as seen on the main thread).</summary>
    bool IsDone { get; }

    /// <summary>Null or empty on success; otherwise the failure text.</summary>
    string? Error { get; }

    /// <summary>The received text of a successful text transfer; null otherwise.</summary>
    string? Text { get; }

    /// <summary>Body bytes received so far.</summary>
    long BytesReceived { get; }

    /// <summary>Stops the transfer; it then ends with an error. No effect once done.</summary>
    void Cancel();
}
