using System.Text;
using Host.Content.Compression;
using Host.Core.Logging;

namespace Host.Content.Manifests;

/// <summary>
/// The server manifest as the sign-on answer carries it in "mf_d": Base64 of the
/// LZMA-alone compressed manifest text. Any thread.
/// </summary>
public static class ServerManifestField
{
    /// <summary>Largest decoded manifest text accepted, in bytes; more is treated as corrupt.</summary>
    public const int MaxTextBytes = 16 << 20;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The manifest in <paramref name="mfD"/>, or null when the field is empty, not Base64, not a
    /// whole LZMA-alone stream, or decodes to more than <see cref="MaxTextBytes"/>; each failure is
    /// logged. Never throws.
    /// </summary>
    public static MyManifest? Decode(string? mfD)
    {
        if (string.IsNullOrEmpty(mfD))
        {
            Logger.LogError("Server manifest field is empty");
            return null;
        }
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(mfD);
        }
        catch (FormatException)
        {
            Logger.LogError("Server manifest field is not Base64");
            return null;
        }
        var text = new CappedStream(MaxTextBytes);
        try
        {
            using var source = new MemoryStream(packed, writable: false);
            LzmaAlone.Decode(source, text);
        }
        catch (LzmaException e)
        {
            Logger.LogError("Server manifest does not decode: " + e.Message);
            return null;
        }
        catch (InvalidDataException e)
        {
            Logger.LogError("Server manifest does not decode: " + e.Message);
            return null;
        }
        return MyManifest.ReadFrom(new StringReader(utf8.GetString(text.GetBuffer(), 0, (int)text.Length)));
    }

    /// <summary>The "mf_d" text of <paramref name="manifest"/> (for the content builder and stand-in servers).</summary>
    public static string Encode(MyManifest manifest) =>
        Convert.ToBase64String(LzmaAlone.Encode(utf8.GetBytes(manifest.ToString())));

    // A memory stream that refuses to grow past a cap, so a tiny field cannot inflate without bound.
    private sealed class CappedStream(int cap) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            Check(count);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Check(buffer.Length);
            base.Write(buffer);
        }

        public override void WriteByte(byte value)
        {
            Check(1);
            base.WriteByte(value);
        }

        private void Check(int count)
        {
            if (Length + count > cap)
            {
                throw new InvalidDataException("decoded text is larger than " + cap + " bytes");
            }
        }
    }
}
