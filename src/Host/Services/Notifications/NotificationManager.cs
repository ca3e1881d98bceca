using System.Text.Json;
using Engine.Platform;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Services.Notifications;

/// <summary>
/// Arms and clears the offline notice through the phone-side notification bridge. The setting "gcm"
/// (a non-zero integer) switches notices off. A failing bridge call is logged and not retried. Main thread.
/// </summary>
public sealed class NotificationManager
{
    public const string BridgeClass = "com.pellorin.desktopnotify.NotifyBridge";
    public const string BridgeMethod = "activeNotification";
    public const string OffKey = "gcm";

    private static NotificationManager? instance;

    private NotificationManager()
    {
    }

    public static NotificationManager Instance => instance ??= new NotificationManager();

    /// <summary>The clock that <c>time</c> is measured against (tests set it).</summary>
    internal static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    private static bool Off => Settings.GetInt(OffKey, 0) != 0;

    /// <summary>Asks the bridge to show <paramref name="content"/> (or what <paramref name="url"/> gives) at <paramref name="time"/>.</summary>
    public void NotificationMessage(string content, string url, DateTime time, bool day, int id)
    {
        if (Off)
        {
            return;
        }
        var seconds = (long)(time - Now()).TotalSeconds;
        var tm = (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteBoolean("day", day);
            w.WriteString("con", content ?? string.Empty);
            w.WriteNumber("tm", tm);
            if (!string.IsNullOrEmpty(url))
            {
                w.WriteString("url", url);
            }
            w.WriteEndObject();
        }
        Call(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Clears the armed notices.</summary>
    public void CleanNotification()
    {
        if (!Off)
        {
            Call(null);
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        Now = static () => DateTime.Now;
    }

    private static void Call(string? record)
    {
        try
        {
            if (record == null)
            {
                Utils.ExecutionAndroidApi(BridgeClass, BridgeMethod);
            }
            else
            {
                Utils.ExecutionAndroidApi(BridgeClass, BridgeMethod, record);
            }
        }
        catch (PhoneBridgeException e)
        {
            Logger.LogWarning("Notification bridge failed: " + e.Message);
        }
    }
}
