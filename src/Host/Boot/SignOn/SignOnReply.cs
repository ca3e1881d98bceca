namespace Host.Boot.SignOn;

/// <summary>The outcome of one sign-on request: the answer text, or an error text ("timeout" for a time-out).</summary>
public sealed record SignOnReply(string? Text, string? Error)
{
    /// <summary>True when the request failed.</summary>
    public bool Failed => Error != null;

    public static SignOnReply Ok(string text) => new(text, null);

    public static SignOnReply Fail(string error) => new(null, error);
}
