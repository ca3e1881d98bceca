using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// The engine's JSON reader and writer. It fills public fields and non-public ones marked
/// <see cref="SerializeFieldAttribute"/> (nested records, arrays and <see cref="List{T}"/>
/// included; a null never replaces a marked array or list), ignores unknown members and leaves
/// missing ones at their defaults; properties are not touched. The top level must be an object, so a bare array is
/// read through a one-member wrapper such as <c>{"array": [...]}</c>. Fields holding engine
/// objects are written as <c>{"instanceID": n}</c> and skipped on reading. Thread-safe.
/// </summary>
public static class JsonUtility
{
    private const int MaxDepth = 64;

    private static readonly JsonReaderOptions readerOptions = new() { MaxDepth = MaxDepth };

    private static readonly object NoValue = new();

    /// <summary>
    /// Reads <paramref name="json"/> into a new <typeparamref name="T"/>. Null or blank text gives
    /// the default of T.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not valid JSON, is not an object, or T cannot be filled.</exception>
    public static T FromJson<T>(string json)
    {
        var result = FromJson(json, typeof(T));
        return result is null ? default! : (T)result;
    }

    /// <summary>Reads <paramref name="json"/> into a new object of <paramref name="type"/>; see <see cref="FromJson{T}"/>.</summary>
    /// <exception cref="ArgumentException">The text is not valid JSON, is not an object, or the type cannot be filled.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        if (!IsRecord(type))
        {
            throw new ArgumentException($"Cannot read JSON into a new instance of {type.FullName}: it has no fields.", nameof(type));
        }
        object target;
        try
        {
            target = Activator.CreateInstance(type, nonPublic: true)
                ?? throw new ArgumentException($"Cannot create {type.FullName}.", nameof(type));
        }
        catch (MissingMethodException e)
        {
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type), e);
        }
        return Fill(json, target, null);
    }

    /// <summary>Reads <paramref name="json"/> into the existing object; members the text lacks keep their values.</summary>
    /// <exception cref="ArgumentException">The text is not valid JSON or is not an object.</exception>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        if (string.IsNullOrWhiteSpace(json))
        {
            return;
        }
        Fill(json, objectToOverwrite, null);
    }

    /// <summary>
    /// The JSON form of the public fields of <paramref name="obj"/>; "" for null. Floats are
    /// written shortest-round-trip with a ".0" on whole numbers, null strings as "", null arrays
    /// and lists as [], null records as null. The same object always gives the same text.
    /// </summary>
    /// <exception cref="JsonException">The object graph nests deeper than 64 levels (a cycle).</exception>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null)
        {
            return "";
        }
        return ToJson(obj, prettyPrint, null);
    }

    internal static object Fill(string json, object target, JsonReferenceHandler? refs)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        return Fill(bytes, target, refs);
    }

    internal static object Fill(ReadOnlySpan<byte> utf8, object target, JsonReferenceHandler? refs)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, readerOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new ArgumentException("JSON must represent an object type.");
            }
            target = ReadObject(ref reader, target, refs);
            if (reader.Read())
            {
                throw new ArgumentException("JSON has text after its top-level object.");
            }
            return target;
        }
        catch (JsonException e)
        {
            throw new ArgumentException("JSON parse error: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The reader raises this for a string it cannot decode, such as a lone surrogate escape.
            throw new ArgumentException("JSON parse error: " + e.Message, e);
        }
    }

    internal static string ToJson(object obj, bool prettyPrint, JsonReferenceHandler? refs)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = CreateWriter(buffer, prettyPrint))
        {
            if (obj is EngineObject)
            {
                // Components and data assets write their own fields at the top.
                WriteObject(writer, obj, refs, 0);
            }
            else
            {
                WriteValue(writer, obj, obj.GetType(), refs, 0);
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static Utf8JsonWriter CreateWriter(IBufferWriter<byte> buffer, bool prettyPrint) =>
        new(buffer, new JsonWriterOptions
        {
            Indented = prettyPrint,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = MaxDepth + 2,
        });

    /// <summary>True for types whose public fields make up their JSON form.</summary>
    internal static bool IsRecord(Type t) =>
        !t.IsPrimitive && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsEnum && !t.IsArray && !t.IsInterface && !t.IsAbstract && !t.IsPointer
        && t != typeof(string) && t != typeof(decimal) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !t.IsGenericTypeDefinition
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // The reader stands on StartObject and ends on the matching EndObject.
    internal static object ReadObject(ref Utf8JsonReader reader, object target, JsonReferenceHandler? refs)
    {
        var map = JsonFieldMap.For(target.GetType());
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            var field = map.Find(name);
            if (field == null)
            {
                reader.Skip();
                continue;
            }
            var value = ReadValue(ref reader, field.FieldType, field.GetValue(target), refs);
            if (!ReferenceEquals(value, NoValue) && !(value == null && map.KeepsOnNull(field)))
            {
                field.SetValue(target, value);
            }
        }
        return target;
    }

    // Returns NoValue when the token does not fit the type; the reader then stands on the
    // value's last token like after any read.
    private static object? ReadValue(ref Utf8JsonReader reader, Type type, object? existing, JsonReferenceHandler? refs)
    {
        if (refs != null && refs.Handles(type))
        {
            return refs.Read(ref reader, type);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Object references need a loader's context; plain JSON leaves them alone.
            return Mismatch(ref reader);
        }
        var token = reader.TokenType;
        if (token == JsonTokenType.Null)
        {
            return type.IsValueType ? NoValue : null;
        }
        if (type == typeof(string))
        {
            return token == JsonTokenType.String ? reader.GetString() : Mismatch(ref reader);
        }
        if (type.IsEnum)
        {
            return ReadEnum(ref reader, type);
        }
        if (type.IsPrimitive)
        {
            return ReadPrimitive(ref reader, type);
        }
        if (type == typeof(decimal))
        {
            return token == JsonTokenType.Number && reader.TryGetDecimal(out var m) ? m : Mismatch(ref reader);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (token != JsonTokenType.StartArray)
            {
                return Mismatch(ref reader);
            }
            var elementType = type.GetElementType()!;
            var items = ReadElements(ref reader, elementType, refs);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (IsList(type))
        {
            if (token != JsonTokenType.StartArray)
            {
                return Mismatch(ref reader);
            }
            var items = ReadElements(ref reader, type.GetGenericArguments()[0], refs);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items)
            {
                list.Add(item);
            }
            return list;
        }
        if (IsRecord(type))
        {
            if (token != JsonTokenType.StartObject)
            {
                return Mismatch(ref reader);
            }
            var target = existing ?? Activator.CreateInstance(type, nonPublic: true)!;
            return ReadObject(ref reader, target, refs);
        }
        // Dictionaries, interfaces, object and the like are not part of the format.
        return Mismatch(ref reader);
    }

    private static List<object?> ReadElements(ref Utf8JsonReader reader, Type elementType, JsonReferenceHandler? refs)
    {
        var items = new List<object?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var value = ReadValue(ref reader, elementType, null, refs);
            if (ReferenceEquals(value, NoValue))
            {
                value = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
            }
            items.Add(value);
        }
        return items;
    }

    private static object Mismatch(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return NoValue;
    }

    private static object ReadEnum(ref Utf8JsonReader reader, Type type)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n))
        {
            return Enum.ToObject(type, n);
        }
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse(type, reader.GetString(), false, out var named))
        {
            return named!;
        }
        return Mismatch(ref reader);
    }

    private static object ReadPrimitive(ref Utf8JsonReader reader, Type type)
    {
        var token = reader.TokenType;
        if (type == typeof(bool))
        {
            return token switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                JsonTokenType.Number when reader.TryGetInt64(out var b) => b != 0,
                _ => Mismatch(ref reader),
            };
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (token == JsonTokenType.Number)
            {
                d = reader.GetDouble();
            }
            else if (token == JsonTokenType.String && TryNamedFloat(reader.GetString(), out d))
            {
            }
            else
            {
                return Mismatch(ref reader);
            }
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (token != JsonTokenType.Number)
        {
            return Mismatch(ref reader);
        }
        if (type == typeof(ulong))
        {
            return reader.TryGetUInt64(out var u) ? u : (ulong)Math.Clamp(Math.Truncate(reader.GetDouble()), 0, ulong.MaxValue);
        }
        // Integers: whole numbers as they stand, others truncated toward zero, then kept in range.
        long v;
        if (!reader.TryGetInt64(out v))
        {
            var d = Math.Truncate(reader.GetDouble());
            v = d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        }
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => (int)Math.Clamp(v, int.MinValue, int.MaxValue),
            TypeCode.Int64 => v,
            TypeCode.UInt32 => (uint)Math.Clamp(v, 0, uint.MaxValue),
            TypeCode.Int16 => (short)Math.Clamp(v, short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort)Math.Clamp(v, 0, ushort.MaxValue),
            TypeCode.Byte => (byte)Math.Clamp(v, 0, byte.MaxValue),
            TypeCode.SByte => (sbyte)Math.Clamp(v, sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Char => (char)Math.Clamp(v, 0, char.MaxValue),
            _ => Mismatch(ref reader),
        };
    }

    private static bool TryNamedFloat(string? s, out double d)
    {
        switch (s)
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: d = 0; return false;
        }
    }

    internal static void WriteValue(Utf8JsonWriter w, object? value, Type type, JsonReferenceHandler? refs, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new JsonException($"Object graph deeper than {MaxDepth} levels; is there a cycle through {type.FullName}?");
        }
        if (refs != null && refs.Handles(type))
        {
            if (value is null)
            {
                w.WriteNullValue();
            }
            else
            {
                refs.Write(w, value);
            }
            return;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            w.WriteStartObject();
            w.WriteNumber("instanceID", value is EngineObject eo ? eo.GetInstanceID() : 0);
            w.WriteEndObject();
            return;
        }
        if (type == typeof(string))
        {
            w.WriteStringValue((string?)value ?? "");
            return;
        }
        if (type.IsEnum)
        {
            w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            WritePrimitive(w, value!);
            return;
        }
        if ((type.IsArray && type.GetArrayRank() == 1) || IsList(type))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            if (value is IList list)
            {
                foreach (var item in list)
                {
                    WriteValue(w, item, elementType, refs, depth + 1);
                }
            }
            w.WriteEndArray();
            return;
        }
        if (IsRecord(type))
        {
            if (value is null)
            {
                w.WriteNullValue();
                return;
            }
            WriteObject(w, value, refs, depth);
            return;
        }
        w.WriteNullValue();
    }

    internal static void WriteObject(Utf8JsonWriter w, object value, JsonReferenceHandler? refs, int depth)
    {
        w.WriteStartObject();
        foreach (var f in JsonFieldMap.For(value.GetType()).Fields)
        {
            if (!IsWritable(f.FieldType, refs))
            {
                continue;
            }
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, refs, depth + 1);
        }
        w.WriteEndObject();
    }

    private static bool IsWritable(Type t, JsonReferenceHandler? refs)
    {
        if ((refs != null && refs.Handles(t)) || typeof(EngineObject).IsAssignableFrom(t))
        {
            return true;
        }
        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && IsWritable(t.GetElementType()!, refs);
        }
        if (IsList(t))
        {
            return IsWritable(t.GetGenericArguments()[0], refs);
        }
        return t == typeof(string) || t.IsEnum || t.IsPrimitive || t == typeof(decimal) || IsRecord(t);
    }

    private static void WritePrimitive(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case bool b: w.WriteBooleanValue(b); break;
            case float f: WriteFloat(w, f, f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: WriteFloat(w, d, d.ToString("R", CultureInfo.InvariantCulture)); break;
            case char c: w.WriteNumberValue(c); break;
            case ulong u: w.WriteNumberValue(u); break;
            case decimal m: w.WriteNumberValue(m); break;
            default: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, double d, string text)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            // Not representable as a JSON number; the reader takes these names back.
            w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
            return;
        }
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
        {
            text += ".0";
        }
        w.WriteRawValue(text, skipInputValidation: true);
    }
}
