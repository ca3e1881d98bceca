namespace Host.Boot.Security;

/// <summary>Hands out this installation's secret keys by name. Thread-safe.</summary>
public interface IKeyProvider
{
    /// <summary>
    /// The 32-byte key called <paramref name="name"/>, created on first request.
    /// </summary>
    /// <exception cref="KeyStoreException">The key cannot be read or created.</exception>
    byte[] GetKey(string name);
}
