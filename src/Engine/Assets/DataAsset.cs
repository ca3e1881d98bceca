namespace Engine.Assets;

/// <summary>
/// Base of data assets: records of public fields that live in bundles (map tables, wave tables,
/// navigation data). In a bundle one is JSON <c>{"type": type name, "data": {fields}}</c>; the type
/// must derive from this class.
/// </summary>
public abstract class DataAsset : Asset
{
}
