using System.Security.Cryptography;
using System.Text;

namespace Host.Boot.Security;

/// <summary>
/// Seals short texts for storage: AES-256-GCM under a key from an <see cref="IKeyProvider"/>, bound
/// to a purpose, written as "enc1:" and Base64 of nonce, tag and cipher text. Thread-safe.
/// </summary>
public sealed class SecretBox
{
    /// <summary>Start of every sealed text.</summary>
    public const string Prefix = "enc1:";

    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly IKeyProvider keys;
    private readonly string purpose;
    private readonly byte[] associated;

    /// <summary>A box whose key is <paramref name="purpose"/> in <paramref name="keys"/>.</summary>
    public SecretBox(IKeyProvider keys, string purpose)
    {
        this.keys = keys ?? throw new ArgumentNullException(nameof(keys));
        this.purpose = purpose ?? throw new ArgumentNullException(nameof(purpose));
        associated = Encoding.UTF8.GetBytes(purpose);
    }

    /// <summary>True when <paramref name="text"/> has the sealed form (not a plain record).</summary>
    public static bool IsSealed(string? text) => text != null && text.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The sealed form of <paramref name="plain"/>; a fresh nonce every time.</summary>
    /// <exception cref="KeyStoreException">The key is not available.</exception>
    public string Seal(string plain)
    {
        var data = Encoding.UTF8.GetBytes(plain ?? string.Empty);
        var blob = new byte[NonceSize + TagSize + data.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(keys.GetKey(purpose), TagSize))
        {
            aes.Encrypt(nonce, data, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), associated);
        }
        return Prefix + Convert.ToBase64String(blob);
    }

    /// <summary>Opens a sealed text; false when it is not sealed, damaged, or sealed under another key.</summary>
    public bool TryOpen(string? sealedText, out string plain)
    {
        plain = string.Empty;
        if (!IsSealed(sealedText))
        {
            return false;
        }
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(sealedText![Prefix.Length..]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (blob.Length < NonceSize + TagSize)
        {
            return false;
        }
        var data = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(keys.GetKey(purpose), TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), data, associated);
        }
        catch (Exception e) when (e is CryptographicException or KeyStoreException)
        {
            return false;
        }
        plain = Encoding.UTF8.GetString(data);
        return true;
    }
}
