namespace Engine.Bundles;

/// <summary>A bundle file that is not in the bundle format or is damaged.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
