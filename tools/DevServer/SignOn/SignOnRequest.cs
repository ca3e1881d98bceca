namespace DevServer.SignOn;

/// <summary>One request the local sign-on server received: its path and decoded query parameters in order.</summary>
public sealed record SignOnRequest(string Path, IReadOnlyList<KeyValuePair<string, string>> Query)
{
    /// <summary>The value of <paramref name="key"/>, or null when absent.</summary>
    public string? this[string key]
    {
        get
        {
            foreach (var p in Query)
            {
                if (p.Key == key)
                {
                    return p.Value;
                }
            }
            return null;
        }
    }
}
