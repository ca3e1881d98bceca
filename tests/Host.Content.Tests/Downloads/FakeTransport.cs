using Engine;
using Host.Content.Downloads;

namespace Host.Content.Tests.Downloads;

/// <summary>A transfer the test controls: done or not, error, bytes.</summary>
internal sealed class FakeTransfer : IWebTransfer
{
    public bool IsDone { get; set; }

    public string? Error { get; set; }

    public string? Text { get; set; }

    public long BytesReceived { get; set; }

    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}

/// <summary>Answers every transfer through <see cref="Behave"/> (default: fails at once with "404") and records each start with the clock.</summary>
internal sealed class FakeTransport : IWebTransport
{
    public readonly List<(string Url, string? Path, float Time, FakeTransfer Transfer)> Starts = [];

    public Func<string, string?, FakeTransfer> Behave { get; set; } = (_, _) => Failed("404");

    public static FakeTransfer Failed(string error) => new() { IsDone = true, Error = error };

    public static FakeTransfer Hanging() => new();

    public static FakeTransfer Writes(string? path, byte[] bytes)
    {
        if (path != null)
        {
            File.WriteAllBytes(path, bytes);
        }
        return new FakeTransfer { IsDone = true, BytesReceived = bytes.Length };
    }

    public IWebTransfer Start(string url, string? savePath)
    {
        var t = Behave(url, savePath);
        Starts.Add((url, savePath, Time.time, t));
        return t;
    }
}
