using System.Globalization;
using System.Text.Json;

namespace Host.Services;

/// <summary>Fields of a phone-side answer read by name, leniently: a missing or odd field reads as its default.</summary>
internal static class JsonFields
{
    /// <summary>A number, or a number written as text; else 0.</summary>
    public static int Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
        : o.TryGetProperty(name, out v) && v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i
        : 0;

    public static bool Bool(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>A text, or a number or flag as written; else "".</summary>
    public static string Text(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) ? string.Empty
        : v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty
        : v.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? v.GetRawText()
        : string.Empty;
}
