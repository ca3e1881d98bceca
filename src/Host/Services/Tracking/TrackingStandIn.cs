namespace Host.Services.Tracking;

/// <summary>
/// What the desktop's tracking bridges do: record every event (kept in the bridge's call list), or,
/// with <see cref="Fails"/>, raise as a broken bridge would.
/// </summary>
public sealed class TrackingStandIn
{
    public static TrackingStandIn Current { get; set; } = new();

    public bool Fails { get; set; }

    public static void Reset() => Current = new TrackingStandIn();

    /// <summary>Called by the stand-in bridge for each tracking call.</summary>
    /// <exception cref="Engine.Platform.PhoneBridgeException">When <see cref="Fails"/>.</exception>
    public void Receive(string method)
    {
        if (Fails)
        {
            throw new Engine.Platform.PhoneBridgeException("tracking bridge failed: " + method);
        }
    }
}
