namespace Engine.UI;

public enum UILabelOverflow
{
    /// <summary>Wrap inside the width; lines past the height are cut.</summary>
    ClampContent,

    /// <summary>Width and height follow the text; no wrapping.</summary>
    ResizeFreely,

    /// <summary>Wrap inside the width; the height follows the text.</summary>
    ResizeHeight,
}
