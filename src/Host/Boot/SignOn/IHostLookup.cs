using System.Net;

namespace Host.Boot.SignOn;

/// <summary>Resolves a host name; the task completes on any thread.</summary>
public interface IHostLookup
{
    Task<IPAddress[]> Resolve(string hostName);
}
