namespace Engine.Web;

/// <summary>The answer of a blocking <see cref="HttpRequest"/>: status, headers and the whole body.</summary>
public sealed class HttpResponse
{
    internal HttpResponse(int statusCode, string statusDescription, IReadOnlyDictionary<string, string> headers, byte[] body, string text)
    {
        StatusCode = statusCode;
        StatusDescription = statusDescription;
        Headers = headers;
        Body = body;
        Text = text;
    }

    public int StatusCode { get; }

    public string StatusDescription { get; }

    /// <summary>Answer and content headers; names ignore case, repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    /// <summary>The body decoded by the answer's charset (UTF-8 by default).</summary>
    public string Text { get; }
}
