namespace Host.Terrain;

/// <summary>A map text item that cannot be stored; the cells before it are already written.</summary>
public sealed class MapTextException : FormatException
{
    public MapTextException()
    {
    }

    public MapTextException(string message)
        : base(message)
    {
    }

    public MapTextException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public MapTextException(string message, int item)
        : base(message)
    {
        Item = item;
    }

    /// <summary>Index of the offending item, counting from 0.</summary>
    public int Item { get; }
}
