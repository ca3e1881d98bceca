namespace Engine.Rendering;

/// <summary>What a <see cref="ShaderPropertyLookup"/> resolved from: the sheets and their versions.</summary>
public readonly record struct PropertyStamp(object? Material, int MaterialVersion, object? Block, int BlockVersion, int GlobalVersion);
