using System.Net;
using Host.Boot.SignOn;

namespace Game.Tests;

/// <summary>
/// A sign-on host lookup that never answers: a login scene in a test stays waiting for it, instead
/// of going on to a sign-on request (and its failure box) whenever the machine's lookup fails.
/// </summary>
internal sealed class UnansweredLookup : IHostLookup
{
    private readonly TaskCompletionSource<IPAddress[]> never = new();

    public Task<IPAddress[]> Resolve(string hostName) => never.Task;
}
