namespace Host.Net;

/// <summary>One game-server message: the payload bytes, owned by the message.</summary>
public sealed class RTCMessage
{
    /// <summary>Wraps <paramref name="content"/> without copying; the message owns it from now on.</summary>
    public RTCMessage(byte[]? content)
    {
        Content = content;
    }

    /// <summary>Converts a text one character to one byte (the low 8 bits of each UTF-16 unit).</summary>
    public RTCMessage(string? text)
    {
        if (text == null)
        {
            return;
        }
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[i] = unchecked((byte)text[i]);
        }
        Content = bytes;
    }

    /// <summary>The payload; null only when the message was built from null.</summary>
    public byte[]? Content { get; }

    /// <summary>The payload one byte to one character, so text round-trips only below U+0100.</summary>
    public string String
    {
        get
        {
            var bytes = Content;
            if (bytes == null)
            {
                return string.Empty;
            }
            return string.Create(bytes.Length, bytes, static (span, b) =>
            {
                for (var i = 0; i < b.Length; i++)
                {
                    span[i] = (char)b[i];
                }
            });
        }
    }
}
