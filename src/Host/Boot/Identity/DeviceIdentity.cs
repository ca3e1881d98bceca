using System.Globalization;
using Engine.Platform;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Boot.Identity;

/// <summary>
/// Who this device is: its id (kept in "dvid.bin" and the settings), its country and platform as the
/// phone tells them, the distribution channel and the role group drawn once per installation.
/// Main thread only.
/// </summary>
internal sealed class DeviceIdentity
{
    public const string DeviceIdFileName = "dvid.bin";
    public const string DeviceIdKey = "DeviceId";
    public const string RoleKey = "Role";

    /// <summary>Phone-side class that answers device questions.</summary>
    public const string DeviceUtilsClass = "com.pellorin.device.DeviceUtils";

    public const string ChannelName = "vesk_google";

    private string deviceId = string.Empty;

    /// <summary>The role group drawn on this launch ("1" or "2"), or null when it was drawn before.</summary>
    public string? RoleText { get; private set; }

    /// <summary>0 on iOS, 1 on Android, 2 elsewhere.</summary>
    public static int ServerPlatformType() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 0,
        RuntimePlatform.Android => 1,
        _ => 2,
    };

    /// <summary>The phone's country code; "US" when the bridge fails or says nothing.</summary>
    public static string Country()
    {
        var country = AskDevice<string>("GetCountry");
        return string.IsNullOrEmpty(country) ? "US" : country;
    }

    /// <summary>Draws the role group with <paramref name="random"/> unless the settings hold one; a new draw is saved.</summary>
    public void DrawRole(Func<double> random)
    {
        var role = Settings.GetInt(RoleKey, 0);
        if (role == 0)
        {
            role = random() < 0.5 ? 1 : 2;
            Settings.SetInt(RoleKey, role);
            Settings.Save();
            RoleText = role.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The device id: cached, else "dvid.bin", else the setting "DeviceId", else the phone's device
    /// bridge, else a new GUID. Only a bridge or new id is written back (file and setting).
    /// </summary>
    public string GetDeviceId()
    {
        if (deviceId.Length > 0)
        {
            return deviceId;
        }
        var file = Path.Combine(Application.StorageFolder, DeviceIdFileName);
        if (File.Exists(file))
        {
            var fromFile = TextFile.Read(file);
            if (fromFile.Length > 0)
            {
                Logger.Log("Read DID " + fromFile);
                return deviceId = fromFile;
            }
        }
        var fromSetting = Settings.GetString(DeviceIdKey);
        if (fromSetting.Length > 0)
        {
            return deviceId = fromSetting;
        }
        var id = AskDevice<string>("GetDeviceID");
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("D");
            Logger.Log("Create DID " + id);
        }
        deviceId = id;
        TextFile.Write(file, id);
        Settings.SetString(DeviceIdKey, id);
        Settings.Save();
        return id;
    }

    private static T? AskDevice<T>(string method)
    {
        try
        {
            return PhoneBridge.CallStatic<T>(DeviceUtilsClass, method);
        }
        catch (PhoneBridgeException e)
        {
            Logger.LogWarning("Device bridge " + method + " failed: " + e.Message);
            return default;
        }
    }
}
