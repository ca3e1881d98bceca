using Host.Core.Logging;

namespace Host.Services;

/// <summary>What the phone services take from the layers above them; unwired until the start-up fills it.</summary>
public sealed class PhoneServices
{
    public static PhoneServices Current { get; private set; } = new();

    /// <summary>The offline-notice address of the sign-on answer ("" when there is none).</summary>
    public Func<string> OfflineUrl { get; set; } = static () =>
    {
        Logger.LogWarning("Phone services not wired: OfflineUrl");
        return string.Empty;
    };

    public static void Reset() => Current = new PhoneServices();
}
