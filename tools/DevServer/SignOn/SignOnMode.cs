namespace DevServer.SignOn;

/// <summary>How the local sign-on server answers.</summary>
public enum SignOnMode
{
    /// <summary>A good answer with every field.</summary>
    Normal,

    /// <summary>"succ" false with <see cref="SignOnServer.ErrorCode"/> and <see cref="SignOnServer.ErrorTime"/>.</summary>
    Error,

    /// <summary>A 200 answer whose body is not JSON.</summary>
    Garbage,

    /// <summary>Reads the request and never answers until the server stops.</summary>
    Hang,

    /// <summary>A good answer without "bd_url".</summary>
    NoContentUrl,
}
