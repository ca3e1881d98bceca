namespace Engine.UI;

/// <summary>Which side of a widget drives the other when its aspect ratio is kept.</summary>
public enum AspectRatioSource
{
    Free,
    BasedOnWidth,
    BasedOnHeight,
}
