using System.Net.Http.Headers;

namespace Tavremond.Engine.Web;

/// <summary>Fields of a form POST: sent URL-encoded, or as multipart data once it carries binary parts.</summary>
public sealed class WebForm
{
    private readonly List<(string Name, string Value)> _fields = new();
    private readonly List<(string Name, byte[] Data, string FileName, string MimeType)> _files = new();

    public IReadOnlyList<(string Name, string Value)> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add((name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _files.Add((name, data, fileName, mimeType));
    }

    internal HttpContent ToContent()
    {
        if (_files.Count == 0)
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in _fields)
            multipart.Add(new StringContent(value), name);
        foreach (var (name, data, fileName, mime) in _files)
        {
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(mime);
            multipart.Add(part, name, fileName);
        }
        return multipart;
    }
}
