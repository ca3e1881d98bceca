namespace Engine.Platform;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No route to the internet.</summary>
    NotReachable = 0,

    /// <summary>Reachable through the mobile carrier.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Reachable through a local network (Wi-Fi or cable).</summary>
    ReachableViaLocalAreaNetwork = 2,
}
