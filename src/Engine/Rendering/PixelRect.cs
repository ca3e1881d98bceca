namespace Engine.Rendering;

/// <summary>A rectangle in whole pixels, origin at the bottom left of its target.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
