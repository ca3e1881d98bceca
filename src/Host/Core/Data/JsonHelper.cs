using System.Text;
using System.Text.Json;
using Engine.Serialization;
using Host.Core.Logging;

namespace Host.Core.Data;

/// <summary>
/// Reads and writes top-level JSON arrays by wrapping them in a one-member record, the shape the
/// engine's JSON reader (<see cref="JsonUtility"/>) fills. Malformed input is logged and gives an empty result; nothing is returned partly.
/// </summary>
public static class JsonHelper
{
    private const string Prefix = "{\"array\": ";
    private const string Suffix = "}";

    private static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The record the reader fills: one public field <see cref="array"/>.</summary>
    public sealed class Wrapper<T>
    {
        /// <summary>The array read.</summary>
        public T[]? array;
    }

    /// <summary>
    /// Reads a JSON array of records (or values) of <typeparamref name="T"/>. Malformed text is logged and
    /// gives an empty array; a JSON null gives an empty array too.
    /// </summary>
    public static T[] GetJsonArray<T>(string text)
    {
        if (TryGetJsonArray<T>(text, out var result, out var error))
        {
            return result;
        }
        Logger.LogError("JsonHelper.GetJsonArray: " + error);
        return [];
    }

    /// <summary>
    /// Reads a JSON array of arrays of <typeparamref name="T"/>, in order. Elements of the outer array that
    /// are not arrays are passed over. Brackets inside strings are data. Any failure (malformed text, an
    /// inner array that does not read) is logged and gives an empty result.
    /// </summary>
    public static T[][] GetJsonArrays<T>(string text)
    {
        if (text == null)
        {
            Logger.LogError("JsonHelper.GetJsonArrays: no text");
            return [];
        }
        try
        {
            using var doc = JsonDocument.Parse(text, documentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Logger.LogError("JsonHelper.GetJsonArrays: the text is not an array");
                return [];
            }
            var arrays = new List<T[]>(doc.RootElement.GetArrayLength());
            foreach (var inner in doc.RootElement.EnumerateArray())
            {
                if (inner.ValueKind != JsonValueKind.Array)
                {
                    continue;
                }
                if (!TryGetJsonArray<T>(inner.GetRawText(), out var array, out var error))
                {
                    Logger.LogError("JsonHelper.GetJsonArrays: " + error);
                    return [];
                }
                arrays.Add(array);
            }
            return [.. arrays];
        }
        catch (JsonException e)
        {
            Logger.LogError("JsonHelper.GetJsonArrays: " + e.Message);
            return [];
        }
    }

    /// <summary>"[" + the JSON form of each element, joined by "," without spaces + "]"; empty gives "[]".</summary>
    public static string ToJsonArray<T>(IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (var item in list)
        {
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            sb.Append(item is null ? "null" : JsonUtility.ToJson(item));
        }
        return sb.Append(']').ToString();
    }

    private static bool TryGetJsonArray<T>(string text, out T[] result, out string error)
    {
        result = [];
        if (text == null)
        {
            error = "no text";
            return false;
        }
        try
        {
            var wrapper = JsonUtility.FromJson<Wrapper<T>>(Prefix + text + Suffix);
            result = wrapper?.array ?? [];
            error = string.Empty;
            return true;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
    }
}
