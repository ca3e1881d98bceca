using Engine.Platform;
using Engine.UI;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Ui;

/// <summary>
/// The host's own texts by key, from the string table of the player's language ("string_xx.txt"
/// in the bundles), loaded on first lookup. Arabic switches labels to right-to-left. Main thread only.
/// </summary>
public static class LocalizationManager
{
    public const string LanguageKey = "languageAres";

    /// <summary>Override of the device language for desktop runs: a language number or a code like "ar".</summary>
    public const string LanguageVariable = "GAMEHOST_LANGUAGE";

    private static Dictionary<string, string>? strings;

    /// <summary>The language number: the stored setting, else the device's. A stored 6 is rewritten to 40.</summary>
    public static int GetLanguage()
    {
        var lang = Settings.GetInt(LanguageKey, DeviceLanguage());
        if (lang == 6)
        {
            lang = 40;
            Settings.SetInt(LanguageKey, lang);
        }
        return lang;
    }

    /// <summary>The text of <paramref name="key"/> in the current table, or "" when absent.</summary>
    public static string GetString(string key)
    {
        if (strings == null)
        {
            strings = [];
            var text = LoadTable(TableName(GetLanguage())) ?? LoadTable("string_en");
            if (text != null)
            {
                ParseTable(text, strings);
            }
        }
        return key != null && strings.TryGetValue(key, out var v) ? v : string.Empty;
    }

    /// <summary>Drops the table; the next lookup loads it again.</summary>
    public static void Clear() => strings = null;

    /// <summary>The table name of a language number.</summary>
    public static string TableName(int language) => language switch
    {
        1 => "string_ar",
        6 or 40 => "string_zh_CN",
        41 => "string_tw",
        9 => "string_nl",
        14 => "string_fr",
        15 => "string_de",
        20 => "string_id",
        21 => "string_it",
        22 => "string_jp",
        23 => "string_kr",
        28 => "string_pt",
        30 => "string_ru",
        34 => "string_es",
        36 => "string_th",
        39 => "string_vi",
        _ => "string_en",
    };

    private static string? LoadTable(string name)
    {
        var text = UiServices.Current.TableSource(name + ".txt");
        if (text != null)
        {
            UILabel.GlobalRightToLeft = name is "string_ar" or "string_he";
        }
        return text;
    }

    /// <summary>Reads [[key, text], …]; a later key replaces an earlier one; a short pair ends the parse, keeping what came before.</summary>
    internal static void ParseTable(string text, Dictionary<string, string> into)
    {
        string[][] pairs;
        try
        {
            pairs = JsonHelper.GetJsonArrays<string>(text);
        }
        catch (Exception ex)
        {
            Logger.LogError("Bad string table: " + ex.Message);
            return;
        }
        foreach (var p in pairs)
        {
            if (p == null || p.Length < 2 || p[0] == null)
            {
                return;
            }
            into[p[0]] = p[1] ?? string.Empty;
        }
    }

    /// <summary>The device's language number (desktop: the override variable, else LANG / LC_ALL).</summary>
    public static int DeviceLanguage()
    {
        var overrideText = Environment.GetEnvironmentVariable(LanguageVariable);
        if (!string.IsNullOrEmpty(overrideText))
        {
            return int.TryParse(overrideText, out var n) && n is >= 0 and <= 42 ? n : FromCode(overrideText);
        }
        var lang = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(lang))
        {
            lang = Environment.GetEnvironmentVariable("LANG");
        }
        return string.IsNullOrEmpty(lang) ? 42 : FromCode(lang);
    }

    internal static int FromCode(string code)
    {
        var c = code.Replace('-', '_');
        var dot = c.IndexOf('.');
        if (dot >= 0)
        {
            c = c[..dot];
        }
        var lower = c.ToLowerInvariant();
        if (lower.StartsWith("zh", StringComparison.Ordinal))
        {
            return lower.Contains("tw", StringComparison.Ordinal) || lower.Contains("hk", StringComparison.Ordinal) || lower.Contains("hant", StringComparison.Ordinal) ? 41 : 40;
        }
        var head = lower.Split('_')[0];
        return head switch
        {
            "af" => 0, "ar" => 1, "eu" => 2, "be" => 3, "bg" => 4, "ca" => 5, "cs" => 7, "da" => 8, "nl" => 9,
            "en" => 10, "et" => 11, "fo" => 12, "fi" => 13, "fr" => 14, "de" => 15, "el" => 16, "he" or "iw" => 17,
            "hu" => 18, "is" => 19, "id" or "in" => 20, "it" => 21, "ja" => 22, "ko" => 23, "lv" => 24, "lt" => 25,
            "no" or "nb" or "nn" => 26, "pl" => 27, "pt" => 28, "ro" => 29, "ru" => 30, "sh" or "sr" or "hr" or "bs" => 31,
            "sk" => 32, "sl" => 33, "es" => 34, "sv" => 35, "th" => 36, "tr" => 37, "uk" => 38, "vi" => 39,
            _ => 42,
        };
    }
}
