using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Host.Core.Logging;
using Host.Services;
using Host.Services.Notifications;
using Host.Services.Payments;
using Host.Services.Platform;
using Host.Services.Social;
using Host.Services.Tracking;

namespace Host.Boot.Bridge;

/// <summary>
/// The desktop stand-in for the phone-side classes: registers each class under its Java name with
/// the members the host calls. Device questions get real answers from this machine; the store,
/// game-services sign-in, push, tracking, image chooser, clipboard and share answer as their
/// stand-ins are configured (docs/phone-stand-ins.md; "cfg.StandIn.*" settings are read here).
/// Every call is logged and the latest are kept in <see cref="Calls"/>.
/// </summary>
public static class DesktopBridge
{
    public const string GoogleBridge = "com.pellorin.GoogleBridge";
    public const string AdWordsTracker = "com.pellorin.googleplatform.GoogleAdWordsTracker";
    public const string GoogleConnector = "com.pellorin.googleplatform.GoogleConnector";
    public const string NotifyBridge = "com.pellorin.desktopnotify.NotifyBridge";
    public const string GooglePlusBridge = "com.pellorin.GooglePlusBridge";
    public const string DeviceUtils = "com.pellorin.device.DeviceUtils";
    public const string ImageBridge = "com.pellorin.image.ImageBridge";
    public const string Utility = "com.pellorin.platform.Utility";
    public const string Reader = "com.pellorin.Reader";

    /// <summary>How many of the latest calls <see cref="Calls"/> keeps: scripts call the bridge for as long as the game runs.</summary>
    public const int KeptCalls = 1024;

    private static readonly object gate = new();
    private static readonly Queue<BridgeCall> calls = new();

    /// <summary>The latest calls received since <see cref="Install"/>, at most <see cref="KeptCalls"/>, oldest first (a copy).</summary>
    public static IReadOnlyList<BridgeCall> Calls
    {
        get
        {
            lock (gate)
            {
                return [.. calls];
            }
        }
    }

    /// <summary>Where the store bridge sends its answers, once "initSDK" named them; null before.</summary>
    public static (string ObjectName, string Handler)? StoreAnswerRoute { get; private set; }

    /// <summary>Registers every class with <see cref="PhoneBridge"/> and forgets earlier calls.</summary>
    public static void Install()
    {
        lock (gate)
        {
            calls.Clear();
        }
        StoreAnswerRoute = null;
        StandInSettings.Apply();

        Register(new DesktopPhoneClass(GoogleBridge, Record)
            .Method("initSDK", a =>
            {
                StoreAnswerRoute = (Text(a, 0), Text(a, 1));
                StoreStandIn.Current.AnswerInit(Text(a, 0), Text(a, 1));
                return null;
            })
            .Method("initProductList", _ =>
            {
                if (StoreAnswerRoute is var (obj, handler))
                {
                    StoreStandIn.Current.AnswerProducts(obj, handler);
                }
                return null;
            })
            .Method("pay", a =>
            {
                if (StoreAnswerRoute is var (obj, handler))
                {
                    StoreStandIn.Current.AnswerPay(obj, handler, Text(a, 0), Text(a, 1));
                }
                return null;
            })
            .Method("consumeProduct")
            .Method("sendTrackingWithEvent", Tracked("sendTrackingWithEvent"))
            .Method("setCustomUserId", Tracked("setCustomUserId")));
        Register(new DesktopPhoneClass(AdWordsTracker, Record)
            .Method("sendEventConversion", Tracked("sendEventConversion"))
            .Method("sendRemarketConversion", Tracked("sendRemarketConversion")));
        Register(new DesktopPhoneClass(GoogleConnector, Record).Field("errorcode", static () => PushStandIn.Current.ErrorCode));
        Register(new DesktopPhoneClass(NotifyBridge, Record).Method("activeNotification", static a =>
        {
            Logger.Log(a.Length > 0 ? "Offline notice armed: " + Text(a, 0) : "Offline notices cleared");
            return null;
        }));
        Register(new DesktopPhoneClass(GooglePlusBridge, Record)
            .Method("login", static _ =>
            {
                SocialStandIn.Current.AnswerGameServicesLogin();
                return null;
            }));
        Register(new DesktopPhoneClass(DeviceUtils, Record)
            .Method("GetDeviceID", _ => PhoneDeviceId())
            .Method("GetCountry", _ => Country())
            .Method("GetCPU", _ => SystemInfo.ProcessorType)
            .Method("GetMaxCpuFreq", _ => SystemInfo.ProcessorFrequency));
        Register(new DesktopPhoneClass(ImageBridge, Record).Method("getLocalImagePath", static a =>
        {
            UtilityStandIn.Current.Choose(Text(a, 0));
            return null;
        }));
        Register(new DesktopPhoneClass(Utility, Record)
            .Method("setClipboardContent", static a =>
            {
                UtilityStandIn.Copy(DesktopPhoneClass.DecodeText(Bytes(a, 0)));
                return null;
            })
            .Method("shareContent", static a =>
            {
                UtilityStandIn.Share(DesktopPhoneClass.DecodeText(Bytes(a, 0)), DesktopPhoneClass.DecodeText(Bytes(a, 1)));
                return null;
            }));
        Register(new DesktopPhoneClass(Reader, Record)
            .Method("Open")
            .Method("ReadToFile", a => ReadToFile(Text(a, 0), Text(a, 1))));
    }

    /// <summary>
    /// Copies the packaged file <paramref name="fileName"/> from the package folder to
    /// <paramref name="outputPath"/>, which must lie in the storage folder. False on any refusal or failure (logged).
    /// </summary>
    public static bool ReadToFile(string fileName, string outputPath)
    {
        var source = Application.ResolvePackageAddress(Application.PackageUrl + fileName);
        var storage = Path.TrimEndingDirectorySeparator(Application.StorageFolder) + Path.DirectorySeparatorChar;
        string target;
        try
        {
            target = Path.GetFullPath(outputPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Logger.LogError("ReadToFile refused: bad target path");
            return false;
        }
        if (source == null || !target.StartsWith(storage, StringComparison.Ordinal))
        {
            Logger.LogError("ReadToFile refused: " + fileName);
            return false;
        }
        try
        {
            if (!File.Exists(source))
            {
                return false;
            }
            var temp = target + ".tmp-" + Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, temp);
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("ReadToFile failed: " + e.Message);
            return false;
        }
    }

    private static void Register(DesktopPhoneClass c) => PhoneBridge.Register(c.ClassName, c);

    private static void Record(BridgeCall call)
    {
        lock (gate)
        {
            if (calls.Count == KeptCalls)
            {
                calls.Dequeue();
            }
            calls.Enqueue(call);
        }
    }

    private static string Text(object?[] args, int i) => i < args.Length ? args[i] as string ?? string.Empty : string.Empty;

    private static byte[]? Bytes(object?[] args, int i) => i < args.Length ? args[i] as byte[] : null;

    private static Func<object?[], object?> Tracked(string method) => _ =>
    {
        TrackingStandIn.Current.Receive(method);
        return null;
    };

    // A phone's own id looks different from the engine's device identifier: 16 hex digits.
    private static string PhoneDeviceId() =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("phone:" + SystemInfo.DeviceUniqueIdentifier)), 0, 8);

    private static string Country()
    {
        // LANG=de_DE.UTF-8 → DE; the globalisation tables are off in this build.
        var lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? string.Empty;
        var under = lang.IndexOf('_');
        if (under >= 0 && lang.Length >= under + 3)
        {
            var code = lang.Substring(under + 1, 2);
            if (char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]))
            {
                return code;
            }
        }
        return "US";
    }
}
