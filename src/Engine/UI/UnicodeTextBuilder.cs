namespace Engine.UI;

/// <summary>Collects code values (code points or UTF-16 units, as appended) while text is wrapped.</summary>
public sealed class UnicodeTextBuilder
{
    public readonly List<int> values = [];

    /// <summary>Number of values; a smaller number drops the values from there on, a larger one does nothing.</summary>
    public int Length
    {
        get => values.Count;
        set
        {
            if (value >= 0 && value < values.Count)
            {
                values.RemoveRange(value, values.Count - value);
            }
        }
    }

    public int this[int index]
    {
        get => values[index];
        set => values[index] = value;
    }

    public void Append(string? s)
    {
        if (s == null)
        {
            return;
        }
        foreach (var c in s)
        {
            values.Add(c);
        }
    }

    public void Append(int value) => values.Add(value);

    public void Append(UnicodeText? t)
    {
        if (t == null)
        {
            return;
        }
        if (t.codes != null)
        {
            values.AddRange(t.codes);
        }
        else
        {
            Append(t.text);
        }
    }

    public void Insert(int position, string? s)
    {
        if (s == null)
        {
            return;
        }
        for (var i = 0; i < s.Length; i++)
        {
            values.Insert(position + i, s[i]);
        }
    }

    public UnicodeText ToUnicodeText(bool asCodePoints) => new(UnicodeText.ToText(values, asCodePoints), asCodePoints);
}
