/*
 * Serves pictures from a single folder and keeps posted ones in memory, so a client's picture
 * traffic can be played through and inspected afterwards. The constructor hands its two handlers
 * to the base server, whose wrapper has read the whole request body before either runs. Each
 * handler first takes a planned fault, if one matches, and then answers from disk or parses the
 * form. Requests run concurrently, so the handlers touch the fault list and the records of traffic
 * only under one lock, which is released before any answer is sent.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using System.Text;
using DevServer.Content;
using DevServer.Http;

namespace DevServer.Images;

/// <summary>
/// Local stand-in image server: "GET /icons/" + name answers the file of that name in its folder,
/// "POST /upload" takes a multipart form with "uid", "localPath" and "fileUpload" and keeps it.
/// Faults as for the content server (path "icons/name" or "upload"). Thread-safe.
/// </summary>
public sealed class ImageServer : LoopbackHttpServer
{
    /// <summary>
    /// Guards uploads, faults and the handlers' additions to Downloads.
    /// </summary>
    private readonly object gate = new();
    private readonly List<ImageUpload> uploads = [];
    private readonly List<ContentFault> faults = [];
    private readonly string root;

    public ImageServer(string folder, int port = 0, IPAddress? loopback = null)
        : base(port, loopback, "images")
    {
        // The trailing separator makes the later prefix check exact: with "/srv/pics/" as root,
        // "/srv/pics-old/a.png" does not pass as being inside. Set before Start, because requests
        // can arrive as soon as that runs.
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        Start(app =>
        {
            // The catch-all also matches names containing slashes, so those requests reach the
            // handler and are recorded before being refused.
            app.MapGet("/icons/{**name}", Answer(DownloadAsync));
            app.MapPost("/upload", Answer(UploadAsync));
            app.MapFallback("{**path}", NotFound());
        });
    }

    /// <summary>Address that a picture's name is appended to ("http://host/icons/").</summary>
    public string DownloadUrl => "http://" + Host + "/icons/";

    /// <summary>Address to post uploads to.</summary>
    public string UploadUrl => "http://" + Host + "/upload";

    /// <summary>Uploads received so far (a copy).</summary>
    public IReadOnlyList<ImageUpload> Uploads
    {
        get
        {
            lock (gate)
            {
                return [.. uploads];
            }
        }
    }

    /// <summary>Paths asked for with GET (unescaped, below "/icons/").</summary>
    public List<string> Downloads { get; } = [];

    /// <summary>Plans a fault (used once per <see cref="ContentFault.Times"/>).</summary>
    public void AddFault(ContentFault fault)
    {
        lock (gate)
        {
            faults.Add(fault);
        }
    }

    private async Task DownloadAsync(HttpExchange exchange)
    {
        var name = exchange.Path["/icons/".Length..];
        ContentFault? fault;
        lock (gate)
        {
            // Recorded before the file is looked up, so requests that end in 404 are listed too.
            Downloads.Add(name);
            fault = Take("icons/" + name);
        }
        var file = Path.GetFullPath(Path.Combine(root, name));
        // Only files directly in the folder are served. The prefix check works on the resolved
        // path, so a name such as ".." that climbs out gets the same 404 as a missing file.
        if (fault?.Kind == FaultKind.NotFound || name.Contains('/') || !file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
        {
            exchange.Note = fault?.Kind.ToString();
            await exchange.SendTextAsync(404, "Not Found", "not found");
            return;
        }
        await ContentServer.ServeBytes(exchange, File.ReadAllBytes(file), fault, 4096, TimeSpan.FromMilliseconds(20));
    }

    private async Task UploadAsync(HttpExchange exchange)
    {
        ContentFault? fault;
        lock (gate)
        {
            fault = Take("upload");
        }
        // Puts the fault's kind in the request's log line. Kinds other than Stall and NotFound
        // change nothing else here, and the upload is processed normally.
        exchange.Note = fault?.Kind.ToString();
        if (fault?.Kind == FaultKind.Stall)
        {
            await exchange.HangAsync();
            return;
        }
        if (fault?.Kind == FaultKind.NotFound)
        {
            await exchange.SendTextAsync(404, "Not Found", "not found");
            return;
        }
        var upload = ParseUpload(exchange);
        if (upload == null)
        {
            await exchange.SendTextAsync(400, "Bad Request", "bad form");
            return;
        }
        lock (gate)
        {
            uploads.Add(upload);
        }
        await exchange.SendTextAsync(200, "OK", "ok");
    }

    /// <summary>
    /// Call with the gate held: the search and the update of the list must be one step, or two
    /// requests could use the same turn. The earliest planned match wins, and "*" matches any path.
    /// </summary>
    private ContentFault? Take(string path)
    {
        var i = faults.FindIndex(f => f.Path == path || f.Path == "*");
        if (i < 0)
        {
            return null;
        }
        var f = faults[i];
        // A fault with Times 3 is returned with 3, 2 and 1 left and then removed; zero or less
        // still fires once.
        if (f.Times <= 1)
        {
            faults.RemoveAt(i);
        }
        else
        {
            faults[i] = f with { Times = f.Times - 1 };
        }
        return f;
    }

    /// <summary>Reads a multipart/form-data body into an upload; null when a field is missing or the form is malformed.</summary>
    internal static ImageUpload? ParseUpload(HttpExchange exchange)
    {
        if (!exchange.Headers.TryGetValue("Content-Type", out var type))
        {
            return null;
        }
        var marker = type.IndexOf("boundary=", StringComparison.OrdinalIgnoreCase);
        if (marker < 0)
        {
            return null;
        }
        // Skips the 9 characters of "boundary=" and drops later parameters and quotes:
        // boundary="abc"; x=1 gives abc, so parts are split at "--abc".
        var boundary = type[(marker + 9)..].Split(';')[0].Trim().Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var body = exchange.Body;
        string? uid = null, localPath = null, fileName = null, contentType = null;
        byte[]? data = null;
        var at = body.AsSpan().IndexOf(delimiter);
        while (at >= 0)
        {
            var partStart = at + delimiter.Length;
            // Two dashes after a delimiter mark the closing one; otherwise the two bytes there are
            // the line break before the part's headers.
            if (partStart + 2 > body.Length || (body[partStart] == '-' && body[partStart + 1] == '-'))
            {
                break;
            }
            partStart += 2;
            var next = body.AsSpan(partStart).IndexOf(delimiter);
            if (next < 0)
            {
                return null;
            }
            // The line break before the next delimiter belongs to the delimiter, not the content:
            // for a remainder of X, CR, LF, "--abc", next is 3 and the part is just X.
            var part = body.AsSpan(partStart, next - 2);
            var headEnd = part.IndexOf("\r\n\r\n"u8);
            if (headEnd < 0)
            {
                return null;
            }
            var head = Encoding.UTF8.GetString(part[..headEnd]);
            var content = part[(headEnd + 4)..].ToArray();
            // Parts with other names are ignored, and a repeated field overwrites the earlier
            // value.
            var name = HeaderParam(head, "name");
            if (name == "uid")
            {
                uid = Encoding.UTF8.GetString(content);
            }
            else if (name == "localPath")
            {
                localPath = Encoding.UTF8.GetString(content);
            }
            else if (name == "fileUpload")
            {
                data = content;
                fileName = HeaderParam(head, "filename");
                foreach (var line in head.Split("\r\n"))
                {
                    if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))
                    {
                        contentType = line["Content-Type:".Length..].Trim();
                    }
                }
            }
            // The delimiter that ended this part also opens the next one, so the search resumes on
            // it, not after it.
            at = partStart + next;
        }
        // An empty file still counts as data; only the file name and content type may be absent.
        return uid == null || localPath == null || data == null
            ? null
            : new ImageUpload(uid, localPath, fileName ?? string.Empty, contentType ?? string.Empty, data);
    }

    private static string? HeaderParam(string head, string param)
    {
        // Parameters of the Content-Disposition line, quoted or not.
        foreach (var line in head.Split("\r\n"))
        {
            if (!line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            foreach (var piece in line.Split(';'))
            {
                var p = piece.Trim();
                // Matching at the start of a piece keeps "name" from hitting filename="a.png".
                if (p.StartsWith(param + "=", StringComparison.OrdinalIgnoreCase))
                {
                    return p[(param.Length + 1)..].Trim('"');
                }
            }
        }
        return null;
    }
}
