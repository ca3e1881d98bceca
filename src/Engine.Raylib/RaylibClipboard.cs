/*
 * Reads and writes clipboard text through raylib, turning a null read into an empty string.
 */
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>The window's system clipboard (text only).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
