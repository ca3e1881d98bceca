namespace Host.Content.Downloads;

/// <summary>
/// What scripts see of <see cref="MyHttpWebResponse"/>, bound to Lua under that name: the
/// constructor, <see cref="Start"/>, <see cref="keepWaiting"/>, <see cref="Request"/>,
/// <see cref="Success"/> and <see cref="Result"/>. The request shows only its method and headers,
/// so no script can run the blocking exchange itself on the main thread.
/// </summary>
public sealed class MyHttpWebResponseScripts
{
    private readonly MyHttpWebResponse response;

    public MyHttpWebResponseScripts(string url)
    {
        response = new MyHttpWebResponse(url);
        Request = response.Request != null ? new HttpRequestScripts(response.Request) : null;
    }

    /// <summary>The request's method and headers, to set before <see cref="Start"/>; null for a non-HTTP address.</summary>
    public HttpRequestScripts? Request { get; }

    public bool keepWaiting => response.keepWaiting;

    public bool Success => response.Success;

    public string Result => response.Result;

    public void Start() => response.Start();
}
