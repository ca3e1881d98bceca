namespace Engine.UI;

/// <summary>The frame's UI draw commands, camera by camera in depth order. Reused every frame.</summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] items = new UIDrawCommand[256];

    public int Count { get; private set; }

    public ref UIDrawCommand this[int index] => ref items[index];

    public ReadOnlySpan<UIDrawCommand> AsSpan() => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in UIDrawCommand cmd)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count++] = cmd;
    }
}
