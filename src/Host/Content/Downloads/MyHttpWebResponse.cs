using Engine;
using Engine.Web;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>
/// One blocking HTTP request for the scripts, run on the worker pool: set the method and headers
/// on <see cref="Request"/>, call <see cref="Start"/>, wait while <see cref="keepWaiting"/>, then read
/// <see cref="Success"/> and <see cref="Result"/>. Never throws to its waiter.
/// </summary>
public sealed class MyHttpWebResponse : CustomYieldInstruction
{
    private readonly string url;
    private volatile bool done;
    private int started;

    static MyHttpWebResponse()
    {
        HttpRequestCreator.Register();
    }

    /// <summary>Creates the request; <see cref="Request"/> is null when <paramref name="url"/> is not an http or https address.</summary>
    public MyHttpWebResponse(string url)
    {
        this.url = url ?? string.Empty;
        Request = HttpRequest.Create(this.url);
    }

    /// <summary>The request, to adjust before <see cref="Start"/>; null for a non-HTTP address.</summary>
    public HttpRequest? Request { get; }

    /// <summary>True when the whole body arrived. Valid once <see cref="keepWaiting"/> is false.</summary>
    public bool Success { get; private set; }

    /// <summary>The body as UTF-8, or the failure text. Valid once <see cref="keepWaiting"/> is false.</summary>
    public string Result { get; private set; } = string.Empty;

    /// <inheritdoc/>
    public override bool keepWaiting => !done;

    /// <summary>Queues the transfer on the worker pool; a second call does nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }
        WorkerPool.Run(Run);
    }

    private void Run()
    {
        try
        {
            if (Request == null)
            {
                throw new WebRequestException("Invalid URI: not an http address: " + url);
            }
            var response = Request.GetResponse();
            Result = System.Text.Encoding.UTF8.GetString(response.Body);
            Success = true;
        }
        catch (Exception e) when (e is WebRequestException or InvalidOperationException or ArgumentException or IOException)
        {
            Success = false;
            Result = e.Message;
        }
        catch (Exception e)
        {
            // The waiter must always be released.
            Success = false;
            Result = e.Message;
            Logger.LogException(e);
        }
        finally
        {
            done = true;
        }
    }
}
