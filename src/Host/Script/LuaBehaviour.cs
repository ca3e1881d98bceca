using System.Collections;
using System.Reflection;
using Engine;

namespace Host.Script;

/// <summary>
/// A script-bound component whose scene author types a value list (schema lines "type name"); the
/// values are written into the script table when it is created. Main thread only.
/// </summary>
public class LuaBehaviour : LuaBehaviourBase
{
    private const string LuaTableType = "LuaTable";

    private static readonly Assembly[] engineAssemblies = [typeof(EngineObject).Assembly];
    private static readonly Dictionary<string, Type> typeCache = new(StringComparer.Ordinal);

    /// <summary>Schema lines "type name", set in the scene.</summary>
    public string[] schema = [];

    /// <summary>Object values (scene objects, components, assets), in schema order.</summary>
    public List<EngineObject?> items = [];

    /// <summary>int, float (as its 32-bit pattern) and bool (0 or 1) values, in schema order.</summary>
    public List<int> ints = [];

    /// <summary>String values, in schema order.</summary>
    public List<string?> strings = [];

    [NonSerialized]
    private Category[]? categories;

    /// <summary>The bound table (<see cref="LuaBehaviourBase.EnsureLuaTable"/>).</summary>
    public MyLuaTable? LuaTable => EnsureLuaTable();

    /// <summary>Rebinds to another script and calls its "Awake"; nothing when <paramref name="key"/> is the current key.</summary>
    public void ChangeLuaScript(string key)
    {
        if (string.Equals(key, lua, StringComparison.Ordinal))
        {
            return;
        }
        ReleaseTable();
        lua = key;
        forwardEvents = true;
        EnsureLuaTable();
        CallMethod("Awake");
    }

    /// <summary>Before the scene data is written: nothing to do.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>After the scene data is read: the schema is parsed again.</summary>
    public void OnAfterDeserialize() => UpdateSchema();

    /// <summary>One field per schema field: categories 0 (objects), 1 (numbers), 2 (strings), fields in order.</summary>
    public List<FakeField> GetFakeFields()
    {
        if (categories == null)
        {
            UpdateSchema();
        }
        var fields = new List<FakeField>();
        for (int c = 0; c < categories!.Length; c++)
        {
            var category = categories[c];
            for (int i = 0; i < category.names.Count; i++)
            {
                fields.Add(new FakeField(category.names[i], category.types[i], c));
            }
        }
        return fields;
    }

    /// <summary>Stores <paramref name="value"/> for <paramref name="field"/> and writes it into the table at once.</summary>
    public void SetValue(FakeField field, object? value)
    {
        if (categories == null)
        {
            UpdateSchema();
        }
        int index = categories![field.category].names.IndexOf(field.name);
        if (index < 0)
        {
            return;
        }
        switch (field.category)
        {
            case 0:
                SetObjectAt(index, value as EngineObject);
                break;
            case 1:
                if (field.type == typeof(float))
                {
                    SetFloatAt(index, Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (field.type == typeof(bool))
                {
                    SetBoolAt(index, value is true);
                }
                else
                {
                    SetIntAt(index, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                }
                break;
            default:
                SetStringAt(index, value as string);
                break;
        }
        luaTable?.SetValue(field.name, LuaValue(field.category, field.type, index));
    }

    /// <summary>
    /// Parses <see cref="schema"/> into the three categories. The first run takes the value lists as
    /// they stand; later runs keep the values of surviving fields and give new ones the default.
    /// </summary>
    /// <exception cref="NotSupportedException">A type word names no type ("Not support type: " + word).</exception>
    public void UpdateSchema()
    {
        var parsed = new[] { new Category(this, 0), new Category(this, 1), new Category(this, 2) };
        foreach (var raw in schema ?? [])
        {
            var parts = (raw ?? string.Empty).Trim().Split(' ');
            if (parts.Length != 2)
            {
                continue;
            }
            var type = ResolveType(parts[0]);
            int c = CategoryOf(type);
            if (c < 0 || parsed[c].names.Contains(parts[1]))
            {
                continue;
            }
            parsed[c].names.Add(parts[1]);
            parsed[c].types.Add(type);
        }
        if (categories == null)
        {
            categories = parsed;
            return;
        }
        for (int c = 0; c < 3; c++)
        {
            Reconcile(categories[c], parsed[c]);
        }
    }

    public EngineObject? GetObjectAt(int index) => index >= 0 && index < items.Count ? items[index] : null;

    /// <exception cref="InvalidCastException">The stored object has another type.</exception>
    public T? GetAt<T>(int index) where T : EngineObject => (T?)GetObjectAt(index);

    public void SetObjectAt(int index, EngineObject? value) => Put(items, index, value, null);

    public void SetAt<T>(int index, T? value) where T : EngineObject => SetObjectAt(index, value);

    public int GetIntAt(int index) => index >= 0 && index < ints.Count ? ints[index] : 0;

    public bool HasIntAt(int index) => index >= 0 && index < ints.Count;

    public void SetIntAt(int index, int value) => Put(ints, index, value, 0);

    public float GetFloatAt(int index) => HasIntAt(index) ? BitsToFloat(ints[index]) : 0f;

    public void SetFloatAt(int index, float value) => SetIntAt(index, FloatToBits(value));

    public bool GetBoolAt(int index) => HasIntAt(index) && ints[index] != 0;

    public void SetBoolAt(int index, bool value) => SetIntAt(index, value ? 1 : 0);

    public string? GetStringAt(int index) => index >= 0 && index < strings.Count ? strings[index] : null;

    public void SetStringAt(int index, string? value) => Put(strings, index, value, null);

    /// <summary>The 32-bit pattern of <paramref name="value"/> (no numeric conversion).</summary>
    public static int FloatToBits(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>The float whose 32-bit pattern is <paramref name="bits"/>.</summary>
    public static float BitsToFloat(int bits) => BitConverter.Int32BitsToSingle(bits);

    protected override void OnTableCreated(MyLuaTable table)
    {
        base.OnTableCreated(table);
        if (categories == null)
        {
            UpdateSchema();
        }
        for (int c = 0; c < categories!.Length; c++)
        {
            var category = categories[c];
            for (int i = 0; i < category.names.Count; i++)
            {
                table.SetValue(category.names[i], LuaValue(c, category.types[i], i));
            }
        }
    }

    private object? LuaValue(int category, Type type, int index)
    {
        switch (category)
        {
            case 1:
                if (type == typeof(float))
                {
                    return (double)GetFloatAt(index);
                }
                return type == typeof(bool) ? GetBoolAt(index) : GetIntAt(index);
            case 2:
                return GetStringAt(index);
            default:
                var item = GetObjectAt(index);
                if (!EngineObject.IsAlive(item))
                {
                    return null;
                }
                if (type == typeof(MyLuaTable))
                {
                    var target = item switch
                    {
                        GameObject go => go,
                        Component component => component.GameObject,
                        _ => null,
                    };
                    return target?.GetComponent<LuaBehaviour>()?.EnsureLuaTable();
                }
                return item;
        }
    }

    private static void Reconcile(Category current, Category fresh)
    {
        var oldValues = new List<object?>();
        foreach (var v in current.values)
        {
            oldValues.Add(v);
        }
        var rebuilt = new List<object?>(fresh.names.Count);
        for (int i = 0; i < fresh.names.Count; i++)
        {
            int old = current.names.IndexOf(fresh.names[i]);
            bool keeps = old >= 0 && current.types[old] == fresh.types[i] && old < oldValues.Count;
            rebuilt.Add(keeps ? oldValues[old] : current.DefaultValue);
        }
        current.values.Clear();
        foreach (var v in rebuilt)
        {
            current.values.Add(v);
        }
        current.names = fresh.names;
        current.types = fresh.types;
    }

    private static Type ResolveType(string word)
    {
        switch (word)
        {
            case "int":
                return typeof(int);
            case "float":
                return typeof(float);
            case "bool":
                return typeof(bool);
            case "string":
                return typeof(string);
            case LuaTableType:
                return typeof(MyLuaTable);
        }
        if (typeCache.TryGetValue(word, out var cached))
        {
            return cached;
        }
        var type = engineAssemblies.SelectMany(SafeTypes).FirstOrDefault(t => string.Equals(t.Name, word, StringComparison.Ordinal))
            ?? typeof(LuaBehaviour).Assembly.GetType(word)
            ?? Type.GetType(word)
            ?? throw new NotSupportedException("Not support type: " + word);
        typeCache[word] = type;
        return type;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static int CategoryOf(Type type)
    {
        if (type == typeof(int) || type == typeof(float) || type == typeof(bool))
        {
            return 1;
        }
        if (type == typeof(string))
        {
            return 2;
        }
        return type == typeof(MyLuaTable) || typeof(EngineObject).IsAssignableFrom(type) ? 0 : -1;
    }

    /// <summary>Highest index a value list pads up to.</summary>
    public const int MaxValueIndex = (1 << 16) - 1;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is above <see cref="MaxValueIndex"/>.</exception>
    private static void Put<T>(List<T> list, int index, T value, T pad)
    {
        if (index < 0)
        {
            return;
        }
        // Scripts pass the index: padding up to any int took gigabytes and froze the frame loop.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, MaxValueIndex);
        while (list.Count <= index)
        {
            list.Add(pad);
        }
        list[index] = value;
    }

    /// <summary>One of the three value lists with the names and types of its fields.</summary>
    public sealed class Category
    {
        internal Category(LuaBehaviour owner, int index)
        {
            this.owner = owner;
            values = index switch
            {
                0 => owner.items,
                1 => owner.ints,
                _ => owner.strings,
            };
            DefaultValue = index == 1 ? 0 : null;
        }

        public List<string> names = [];

        public List<Type> types = [];

        /// <summary>The owner's list (items, ints or strings).</summary>
        public readonly IList values;

        public readonly LuaBehaviour owner;

        internal object? DefaultValue { get; }
    }

    /// <summary>One schema field as the editor and the binder see it.</summary>
    public readonly record struct FakeField(string name, Type type, int category);
}
