namespace Engine.UI;

public enum UIDrawKind
{
    /// <summary>A textured (or, without texture, plain) rectangle.</summary>
    Quad,

    /// <summary>One text symbol, drawn from the backend's glyph cache.</summary>
    Glyph,
}
