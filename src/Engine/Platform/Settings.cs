namespace Engine.Platform;

/// <summary>
/// The process-wide settings store: "settings.json" in <see cref="Application.StorageFolder"/>,
/// opened on first use. Same contract as <see cref="SettingsStore"/>.
/// </summary>
public static class Settings
{
    /// <summary>File name of the settings store inside the storage folder.</summary>
    public const string FileName = "settings.json";

    private static readonly object gate = new();
    private static SettingsStore? store;

    /// <summary>The open store (opened on first use).</summary>
    public static SettingsStore Store
    {
        get
        {
            lock (gate)
            {
                return store ??= new SettingsStore(Path.Combine(Application.StorageFolder, FileName));
            }
        }
    }

    /// <inheritdoc cref="SettingsStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="SettingsStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="SettingsStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="SettingsStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="SettingsStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="SettingsStore.SetString"/>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <inheritdoc cref="SettingsStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="SettingsStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="SettingsStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="SettingsStore.Save"/>
    public static bool Save() => Store.Save();

    /// <summary>Closes the open store without saving; the next use opens the file in the (possibly moved) storage folder.</summary>
    public static void Reopen()
    {
        lock (gate)
        {
            store = null;
        }
    }
}
