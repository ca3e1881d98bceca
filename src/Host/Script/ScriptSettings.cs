using Engine.Platform;

namespace Host.Script;

/// <summary>Script-host configuration kept in the settings store, each with its default. Main thread.</summary>
public static class ScriptSettings
{
    /// <summary>Seconds one call from the host into the scripts may run before it is stopped with a Lua error.</summary>
    public const string CallLimitKey = "cfg.ScriptCallLimit";

    /// <summary>Long enough for a heavy start-up script on a slow device, short enough that a frozen game is noticed.</summary>
    public static readonly TimeSpan DefaultCallLimit = TimeSpan.FromSeconds(5);

    /// <summary>The configured call limit; the default when unset, unreadable or not positive.</summary>
    public static TimeSpan CallLimit()
    {
        float seconds = Settings.GetFloat(CallLimitKey, (float)DefaultCallLimit.TotalSeconds);
        return float.IsFinite(seconds) && seconds > 0f ? TimeSpan.FromSeconds(seconds) : DefaultCallLimit;
    }
}
