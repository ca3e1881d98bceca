using System.Globalization;
using Engine.Platform;
using Host.Services.Notifications;
using Host.Services.Payments;
using Host.Services.Platform;
using Host.Services.Social;
using Host.Services.Tracking;

namespace Host.Services;

/// <summary>
/// Reads the desktop stand-ins' answers from the settings ("cfg.StandIn.*", docs/phone-stand-ins.md),
/// so a run can rehearse a cancelled sign-in, a refused purchase or a silent store without code.
/// A key that is absent leaves the default; a value that does not read is logged and ignored.
/// </summary>
public static class StandInSettings
{
    public const string Prefix = "cfg.StandIn.";

    /// <summary>Applies the settings to every stand-in's <c>Current</c>.</summary>
    public static void Apply()
    {
        // The setters below run before Apply returns, so they write to this same object.
        var store = StoreStandIn.Current;
        // The success code is passed in because payment and game services each have their own
        // constant for it.
        Outcome("Pay", code => store.PayResult = code, () => store.Silent = true, successCode: ChannelErrors.SUCCESS);
        Bool("StoreSupported", v => store.Supported = v);

        var social = SocialStandIn.Current;
        Text("UserId", v => social.UserId = v);
        Text("DeepLink", v => social.AppLinkUrl = v);
        Kit("SignIn", v => social.SignIn = v);
        Kit("Invite", v => social.Invite = v);
        Kit("Share", v => social.Share = v);
        Text("PlayerId", v => social.PlayerId = v);
        Bool("GameServicesSupported", v => social.GameServicesSupported = v);
        Outcome("GameServicesSignIn", code => social.GameServicesErr = code, () => social.GameServicesSilent = true, successCode: SocialNetworkConnector.ErrSuccess);

        var push = PushStandIn.Current;
        Int("PushErrorCode", v => push.ErrorCode = v);
        Text("PushToken", v => push.Token = v);

        Bool("TrackingFails", v => TrackingStandIn.Current.Fails = v);

        Text("ImagePath", v => UtilityStandIn.Current.ImagePath = v);
    }

    /// <summary>
    /// False means there is nothing to apply: the key is absent, or neither the text nor the number
    /// form gives a value. Callers then return without a warning, so an empty text cannot be used
    /// to clear a property.
    /// </summary>
    private static bool Read(string name, out string value)
    {
        var key = Prefix + name;
        value = Settings.HasKey(key) ? Settings.GetString(key, string.Empty).Trim() : string.Empty;
        // Blank text under an existing key leads to a second read as a number: a stored 1 becomes
        // "1", which Bool then takes as true.
        if (value.Length == 0 && Settings.HasKey(key))
        {
            // A number stored as a number.
            var n = Settings.GetInt(key, int.MinValue);
            // int.MinValue marks "no number", so that one value cannot be set through a numeric
            // entry.
            value = n == int.MinValue ? string.Empty : n.ToString(CultureInfo.InvariantCulture);
        }
        return value.Length > 0;
    }

    private static void Text(string name, Action<string> set)
    {
        if (Read(name, out var v))
        {
            set(v);
        }
    }

    private static void Bool(string name, Action<bool> set)
    {
        if (!Read(name, out var v))
        {
            return;
        }
        switch (v)
        {
            // Matching is exact and case-sensitive: "True" or "yes" ends in the warning.
            case "1" or "true":
                set(true);
                break;
            case "0" or "false":
                set(false);
                break;
            default:
                Bad(name, v);
                break;
        }
    }

    private static void Int(string name, Action<int> set)
    {
        if (!Read(name, out var v))
        {
            return;
        }
        // Only digits with an optional leading sign parse: "-3" is taken, while "1.5", "1,000" or
        // a number beyond int range is reported.
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            set(n);
        }
        else
        {
            Bad(name, v);
        }
    }

    // "ok", "silent", or a failure code.
    private static void Outcome(string name, Action<int> setCode, Action silent, int successCode)
    {
        if (!Read(name, out var v))
        {
            return;
        }
        if (v == "ok")
        {
            setCode(successCode);
        }
        else if (v == "silent")
        {
            // Only the silent flag is set; the result code keeps its value.
            silent();
        }
        else if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            setCode(code);
        }
        else
        {
            Bad(name, v);
        }
    }

    private static void Kit(string name, Action<KitAnswer> set)
    {
        if (!Read(name, out var v))
        {
            return;
        }
        // Null stands for an unknown word, so it reaches the warning instead of passing as one of
        // the answers.
        KitAnswer? answer = v switch
        {
            "ok" => KitAnswer.Success,
            "cancel" => KitAnswer.Cancel,
            "error" => KitAnswer.Error,
            "silent" => KitAnswer.Silent,
            _ => null,
        };
        if (answer is { } a)
        {
            set(a);
        }
        else
        {
            Bad(name, v);
        }
    }

    private static void Bad(string name, string value) =>
        Core.Logging.Logger.LogWarning("Setting " + Prefix + name + " = \"" + value + "\" is not understood; the default stays");
}
