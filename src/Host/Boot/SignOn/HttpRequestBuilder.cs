using System.Text;

namespace Host.Boot.SignOn;

/// <summary>Builds a request address from a base, a path and ordered query parameters.</summary>
public sealed class HttpRequestBuilder
{
    private readonly string baseUrl;
    private readonly string path;
    private List<KeyValuePair<string, string>>? @params;

    /// <summary>A builder for <paramref name="baseUrl"/> (ending with "/") followed by <paramref name="path"/> as it stands.</summary>
    public HttpRequestBuilder(string baseUrl, string path)
    {
        this.baseUrl = baseUrl ?? string.Empty;
        this.path = path ?? string.Empty;
    }

    /// <summary>
    /// Appends a parameter. A null value is skipped; an empty one is kept.
    /// </summary>
    /// <exception cref="InvalidOperationException">The key was already added.</exception>
    public void AddURlParam(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value == null)
        {
            return;
        }
        @params ??= [];
        foreach (var p in @params)
        {
            if (p.Key == key)
            {
                throw new InvalidOperationException("Parameter added twice: " + key);
            }
        }
        @params.Add(new KeyValuePair<string, string>(key, value));
    }

    /// <summary>Base + path, then "?" and key=value pairs joined by "&amp;" in insertion order, values percent-encoded as UTF-8.</summary>
    public string GetWholeUrl()
    {
        if (@params == null || @params.Count == 0)
        {
            return baseUrl + path;
        }
        var sb = new StringBuilder(baseUrl.Length + path.Length + 16 * @params.Count);
        sb.Append(baseUrl).Append(path).Append('?');
        for (var i = 0; i < @params.Count; i++)
        {
            if (i > 0)
            {
                sb.Append('&');
            }
            sb.Append(@params[i].Key).Append('=').Append(Uri.EscapeDataString(@params[i].Value));
        }
        return sb.ToString();
    }
}
