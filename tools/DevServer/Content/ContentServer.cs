using System.Net;
using Microsoft.AspNetCore.Builder;
using DevServer.Http;

namespace DevServer.Content;

/// <summary>
/// Local stand-in content servers: one loopback port serving a content folder (bundles, the
/// full manifest, "Patches/") under several base addresses "http://host/cdnN/", so clients can
/// rotate between them. Faults planned with <see cref="AddFault"/> make matching requests fail
/// (404, stall, drop mid-body, slow body, wrong bytes). Paths never leave the folder. Answers are
/// chunked over kept-alive connections unless <see cref="LoopbackHttpServer.Chunked"/> is off. Thread-safe.
/// </summary>
public sealed class ContentServer : LoopbackHttpServer
{
    private readonly object gate = new();
    private readonly List<ContentFault> faults = [];
    private readonly List<int> faultUses = [];
    private readonly List<ContentRequest> requests = [];
    private readonly string root;

    /// <summary>Serves <paramref name="folder"/> under <paramref name="baseCount"/> base addresses.</summary>
    public ContentServer(string folder, int baseCount = 3, int port = 0, IPAddress? loopback = null)
        : base(port, loopback, "content")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(baseCount, 1);
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        BaseCount = baseCount;
        Start(app =>
        {
            app.MapGet("/cdn{index:int}/{**path}", Answer(ServeAsync));
            app.MapFallback("{**path}", NotFound());
        });
    }

    /// <summary>Number of base addresses.</summary>
    public int BaseCount { get; }

    /// <summary>The base addresses, each ending in "/".</summary>
    public IReadOnlyList<string> BaseUrls => [.. Enumerable.Range(0, BaseCount).Select(BaseUrl)];

    /// <summary>Bytes per piece of a slow body.</summary>
    public int SlowChunk { get; set; } = 4096;

    /// <summary>Pause between the pieces of a slow body.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Requests received so far (a copy).</summary>
    public IReadOnlyList<ContentRequest> Requests
    {
        get
        {
            lock (gate)
            {
                return [.. requests];
            }
        }
    }

    /// <summary>"http://host/cdn" + index + "/".</summary>
    public string BaseUrl(int index) => "http://" + Host + "/cdn" + index + "/";

    /// <summary>Plans a fault; faults are matched in the order added.</summary>
    public void AddFault(ContentFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate)
        {
            faults.Add(fault);
            faultUses.Add(0);
        }
    }

    /// <summary>Forgets every planned fault.</summary>
    public void ClearFaults()
    {
        lock (gate)
        {
            faults.Clear();
            faultUses.Clear();
        }
    }

    /// <summary>Number of requests for <paramref name="path"/> under any base.</summary>
    public int CountRequests(string path) => Requests.Count(r => r.Path == path);

    private async Task ServeAsync(HttpExchange exchange)
    {
        if (!TrySplit(exchange.Path, out var baseIndex, out var relative))
        {
            await exchange.SendTextAsync(404, "Not Found", "not found");
            return;
        }
        ContentFault? fault;
        lock (gate)
        {
            requests.Add(new ContentRequest(baseIndex, relative));
            fault = TakeFault(baseIndex, relative);
        }
        var file = Resolve(relative);
        if (fault?.Kind == FaultKind.NotFound || file == null || !File.Exists(file))
        {
            exchange.Note = fault?.Kind.ToString();
            await exchange.SendTextAsync(404, "Not Found", "not found");
            return;
        }
        await ServeBytes(exchange, File.ReadAllBytes(file), fault, SlowChunk, SlowDelay);
    }

    /// <summary>Sends <paramref name="body"/> as a fault (or none) asks.</summary>
    internal static async Task ServeBytes(HttpExchange exchange, byte[] body, ContentFault? fault, int slowChunk, TimeSpan slowDelay)
    {
        exchange.Note = fault?.Kind.ToString();
        switch (fault?.Kind)
        {
            case FaultKind.Stall:
                await exchange.SendAsync(200, "OK", body[..(body.Length / 2)], "application/octet-stream", body.Length, 0, TimeSpan.Zero);
                await exchange.HangAsync();
                return;
            case FaultKind.DropMidBody:
                await exchange.SendAsync(200, "OK", body[..(body.Length / 2)], "application/octet-stream", body.Length, 0, TimeSpan.Zero);
                throw new DroppedException();
            case FaultKind.SlowBody:
                await exchange.SendAsync(200, "OK", body, "application/octet-stream", body.Length, slowChunk, slowDelay);
                return;
            case FaultKind.WrongBytes:
                var wrong = fault.Replacement ?? Flip(body);
                await exchange.SendAsync(200, "OK", wrong);
                return;
            default:
                await exchange.SendAsync(200, "OK", body);
                return;
        }
    }

    private static byte[] Flip(byte[] body)
    {
        var copy = (byte[])body.Clone();
        for (var i = copy.Length / 3; i < copy.Length; i += 7)
        {
            copy[i] ^= 0x5A;
        }
        return copy;
    }

    private ContentFault? TakeFault(int baseIndex, string relative)
    {
        for (var i = 0; i < faults.Count; i++)
        {
            var f = faults[i];
            if ((f.Path == "*" || f.Path == relative) && (f.BaseIndex == null || f.BaseIndex == baseIndex) && faultUses[i] < f.Times)
            {
                faultUses[i]++;
                return f;
            }
        }
        return null;
    }

    private bool TrySplit(string path, out int baseIndex, out string relative)
    {
        baseIndex = -1;
        relative = string.Empty;
        if (!path.StartsWith("/cdn", StringComparison.Ordinal))
        {
            return false;
        }
        var slash = path.IndexOf('/', 4);
        if (slash < 0 || !int.TryParse(path.AsSpan(4, slash - 4), out baseIndex) || baseIndex < 0 || baseIndex >= BaseCount)
        {
            return false;
        }
        relative = path[(slash + 1)..];
        return relative.Length > 0;
    }

    private string? Resolve(string relative)
    {
        if (relative.Contains('\0') || Path.IsPathRooted(relative))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
