using System.Net;

namespace Host.Boot.SignOn;

/// <summary>Host lookup through the system resolver.</summary>
public sealed class DnsHostLookup : IHostLookup
{
    public Task<IPAddress[]> Resolve(string hostName) => Dns.GetHostAddressesAsync(hostName);
}
