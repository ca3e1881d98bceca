namespace Engine.Web;

/// <summary>A blocking HTTP request that failed: no answer, or an answer that is not 2xx.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message, int statusCode = 0, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The answer's HTTP status; 0 when no answer arrived.</summary>
    public int StatusCode { get; }
}
