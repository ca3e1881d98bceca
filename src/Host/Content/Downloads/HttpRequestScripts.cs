using Engine.Web;

namespace Host.Content.Downloads;

/// <summary>The part of a script's HTTP request that scripts may change: the method and the headers.</summary>
public sealed class HttpRequestScripts
{
    private readonly HttpRequest request;

    internal HttpRequestScripts(HttpRequest request) => this.request = request;

    public string Method
    {
        get => request.Method;
        set => request.Method = value ?? "GET";
    }

    public Dictionary<string, string> Headers => request.Headers;
}
