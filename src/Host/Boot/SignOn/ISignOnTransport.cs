namespace Host.Boot.SignOn;

/// <summary>Sends the sign-on GET. The task completes on any thread; the boot object polls it once per frame.</summary>
public interface ISignOnTransport
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/>. The task never faults: failures, a non-2xx status, an
    /// oversized body and the time-out (error "timeout") come back as <see cref="SignOnReply.Error"/>.
    /// </summary>
    Task<SignOnReply> Get(string url, TimeSpan timeout);
}
