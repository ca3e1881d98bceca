using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// A key-value store of ints, floats and strings kept in one JSON file. A key holds one value of one
/// kind; setting another kind replaces it, and reading it as the wrong kind gives the default.
/// Changes stay in memory until <see cref="Save"/>, which replaces the file atomically (temp file,
/// then rename). A corrupt file is logged and moved aside on the next save, never silently lost.
/// Safe from any thread.
/// </summary>
public sealed class SettingsStore
{
    private const int FormatVersion = 1;

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;
    private bool keepCorruptFile;

    /// <summary>Opens the store at <paramref name="path"/>, reading the file when it exists.</summary>
    public SettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.IntValue : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.FloatValue : defaultValue;
        }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not a string.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.StringValue! : defaultValue;
        }
    }

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores a string under <paramref name="key"/>; null is stored as empty text.</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/>; nothing when missing.</summary>
    public void DeleteKey(string key)
    {
        lock (gate)
        {
            dirty |= entries.Remove(key);
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= entries.Count > 0;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the store to its file when anything changed: a temp file in the same folder, flushed,
    /// then renamed over the old one. False when writing failed (logged; the in-memory values stay).
    /// </summary>
    public bool Save()
    {
        // One writer at a time, so an older snapshot can never be renamed over a newer one.
        lock (saveGate)
        {
            byte[] bytes;
            bool backup;
            lock (gate)
            {
                if (!dirty)
                {
                    return true;
                }
                bytes = Serialize();
                backup = keepCorruptFile;
                dirty = false;
            }
            if (AtomicFile.TryWrite(FilePath, bytes, backup ? FilePath + ".corrupt" : null))
            {
                lock (gate)
                {
                    keepCorruptFile = false;
                }
                return true;
            }
            lock (gate)
            {
                dirty = true;
            }
            return false;
        }
    }

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public void Load()
    {
        lock (gate)
        {
            entries.Clear();
            dirty = false;
            keepCorruptFile = false;
            byte[] bytes;
            try
            {
                if (!File.Exists(FilePath))
                {
                    return;
                }
                bytes = File.ReadAllBytes(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogSink.Write(LogLevel.Error, "Settings unreadable: " + e.Message);
                return;
            }
            try
            {
                Deserialize(bytes);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                entries.Clear();
                keepCorruptFile = true;
                LogSink.Write(LogLevel.Error, "Settings file corrupt, starting empty (kept as .corrupt on next save): " + e.Message);
            }
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Equals(entry))
            {
                return;
            }
            entries[key] = entry;
            dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.IntValue);
                        break;
                    case Kind.Float:
                        // Text keeps non-finite values and the exact float.
                        w.WriteString("float", e.FloatValue.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.StringValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no entries object");
        }
        foreach (var p in list.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("entry " + p.Name + " is not an object");
            }
            if (p.Value.TryGetProperty("int", out var i))
            {
                entries[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0f, null);
            }
            else if (p.Value.TryGetProperty("float", out var f))
            {
                entries[p.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture), null);
            }
            else if (p.Value.TryGetProperty("string", out var s))
            {
                entries[p.Name] = new Entry(Kind.String, 0, 0f, s.GetString() ?? string.Empty);
            }
            else
            {
                throw new FormatException("entry " + p.Name + " has no value");
            }
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int IntValue, float FloatValue, string? StringValue);
}
