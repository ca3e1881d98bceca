using System.Text;

namespace Engine.Web;

/// <summary>The fields of a multipart/form-data POST, sent in the order added.</summary>
public sealed class MultipartForm
{
    private readonly List<Part> parts = [];

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parts.Add(new Part(name, value ?? "", null, null, null));
    }

    /// <summary>Adds a file field with its file name and content type.</summary>
    public void AddBinaryData(string name, byte[] data, string fileName, string mimeType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(mimeType);
        parts.Add(new Part(name, null, data, fileName, mimeType));
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var p in parts)
        {
            HttpContent part;
            // Names quoted as form servers expect them; quotes and line breaks in them would break the header.
            var disposition = "form-data; name=\"" + Quote(p.Name) + "\"";
            if (p.Data == null)
            {
                part = new ByteArrayContent(Encoding.UTF8.GetBytes(p.Value!));
                part.Headers.TryAddWithoutValidation("Content-Type", "text/plain; charset=utf-8");
            }
            else
            {
                part = new ByteArrayContent(p.Data);
                part.Headers.TryAddWithoutValidation("Content-Type", p.MimeType!);
                disposition += "; filename=\"" + Quote(p.FileName!) + "\"";
            }
            part.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            content.Add(part);
        }
        return content;
    }

    private static string Quote(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "");

    private sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType);
}
