namespace Engine.UI;

/// <summary>Headless stand-in metrics: 0.5 em per narrow symbol, 1 em for wide (CJK, emoji) ones.</summary>
public sealed class MonospaceMetrics : ITextMetrics
{
    public float Advance(EngineObject? font, int codePoint, int pixelSize) =>
        IsWide(codePoint) ? pixelSize : pixelSize * 0.5f;

    public float LineHeight(EngineObject? font, int pixelSize) => pixelSize * 1.2f;

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0x1F000;
}
