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
            if (p.Data == null)
            {
                content.Add(new StringContent(p.Value!), p.Name);
            }
            else
            {
                var file = new ByteArrayContent(p.Data);
                file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(p.MimeType!);
                content.Add(file, p.Name, p.FileName!);
            }
        }
        return content;
    }

    private sealed record Part(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType);
}
