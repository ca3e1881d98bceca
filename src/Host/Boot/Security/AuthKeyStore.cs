using System.Globalization;
using Engine.Platform;
using Host.Core.Data;
using Host.Core.Logging;

namespace Host.Boot.Security;

/// <summary>
/// The account's stored credential: the record auth key ";" user id, kept in "uvid.bin" and the
/// setting "AuthKey", sealed with AES-GCM under the installation's key. Records from earlier installs
/// in clear are sealed in place on first sight. Main thread only.
/// </summary>
internal sealed class AuthKeyStore
{
    public const string FileName = "uvid.bin";
    public const string SettingKey = "AuthKey";

    private const string Purpose = "authkey";

    private IKeyProvider? keyProvider;

    /// <summary>Where the sealing key comes from; by default this installation's key folder.</summary>
    public IKeyProvider KeyProvider
    {
        get => keyProvider ??= FileKeyProvider.CreateDefault();
        set => keyProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static string FilePath => Path.Combine(Application.StorageFolder, FileName);

    /// <summary>The auth key of the stored record (setting first, then the file); empty when none or unreadable.</summary>
    public string Read()
    {
        var key = FirstPart(Open(Settings.GetString(SettingKey), "setting"));
        if (key.Length == 0)
        {
            var file = FilePath;
            if (File.Exists(file))
            {
                key = FirstPart(Open(TextFile.Read(file), "file"));
            }
        }
        return key;
    }

    /// <summary>
    /// Seals the record of <paramref name="authKey"/> and <paramref name="userId"/> and replaces the
    /// file and the setting with it; the store is saved. When the key cannot be had nothing is
    /// stored (logged) rather than a record in clear.
    /// </summary>
    public void Save(string authKey, long userId)
    {
        var record = authKey + ";" + userId.ToString(CultureInfo.InvariantCulture);
        string sealedRecord;
        try
        {
            sealedRecord = Box().Seal(record);
        }
        catch (KeyStoreException e)
        {
            // Better no stored credential than one in clear; the next sign-on asks again.
            Logger.LogError("Auth key not stored: " + e.Message);
            return;
        }
        TextFile.Write(FilePath, sealedRecord);
        Settings.SetString(SettingKey, sealedRecord);
        Settings.Save();
    }

    /// <summary>Seals a record in clear (kept by earlier installs) in place; a missing key leaves it as it was (logged).</summary>
    public void ResealPlainRecords()
    {
        var setting = Settings.GetString(SettingKey);
        var file = FilePath;
        var fileText = File.Exists(file) ? TextFile.Read(file) : string.Empty;
        var plainSetting = setting.Length > 0 && !SecretBox.IsSealed(setting);
        var plainFile = fileText.Length > 0 && !SecretBox.IsSealed(fileText);
        if (!plainSetting && !plainFile)
        {
            return;
        }
        try
        {
            var box = Box();
            if (plainSetting)
            {
                Settings.SetString(SettingKey, box.Seal(setting));
            }
            if (plainFile)
            {
                TextFile.Write(file, box.Seal(fileText));
            }
            Settings.Save();
            Logger.Log("Auth key record sealed");
        }
        catch (KeyStoreException e)
        {
            Logger.LogError("Auth key record left as it was: " + e.Message);
        }
    }

    private static string FirstPart(string record)
    {
        var semi = record.IndexOf(';');
        return semi < 0 ? record : record[..semi];
    }

    private SecretBox Box() => new(KeyProvider, Purpose);

    private string Open(string text, string where)
    {
        if (text.Length == 0)
        {
            return text;
        }
        if (!SecretBox.IsSealed(text))
        {
            // A record from an earlier install; set-up re-seals it.
            return text;
        }
        if (Box().TryOpen(text, out var plain))
        {
            return plain;
        }
        Logger.LogError("Auth key record in the " + where + " cannot be opened");
        return string.Empty;
    }
}
