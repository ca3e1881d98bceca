using Engine;
using Host.Terrain;

namespace ContentBuilder.Terrain;

/// <summary>One sample decoration kind: its bundle's theme and type, its model name (with the size suffix), colour and height.</summary>
public sealed record SampleDeco(ThemeType Theme, DecorateType Type, string Model, Color Colour, float Height);
