namespace Engine.UI;

/// <summary>Glyph measures of a font at a pixel size; the backend supplies the real one.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of <paramref name="codePoint"/> in pixels.</summary>
    float Advance(EngineObject? font, int codePoint, int pixelSize);

    /// <summary>Distance between baselines in pixels.</summary>
    float LineHeight(EngineObject? font, int pixelSize);
}
