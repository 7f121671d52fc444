using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// Fields of a POSTed form, in the order added. Text fields only are sent URL-encoded; a form with binary data is
/// sent as multipart form data.
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> m_Parts = new();

    /// <summary>True when the form holds binary data and goes out as multipart.</summary>
    public bool isMultipart { get; private set; }

    public int fieldCount => m_Parts.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        m_Parts.Add(new Part(name, value, null, null, null));
    }

    /// <summary>A file part; <paramref name="mimeType"/> defaults to "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        m_Parts.Add(new Part(fieldName, null, contents, fileName ?? fieldName, mimeType ?? "application/octet-stream"));
        isMultipart = true;
    }

    internal HttpContent BuildContent()
    {
        if (!isMultipart)
        {
            var pairs = new List<KeyValuePair<string, string>>(m_Parts.Count);
            foreach (Part p in m_Parts)
            {
                pairs.Add(new KeyValuePair<string, string>(p.Name, p.Text!));
            }
            return new FormUrlEncodedContent(pairs);
        }
        var multipart = new MultipartFormDataContent("----EngineFormBoundary" + Guid.NewGuid().ToString("N"));
        foreach (Part p in m_Parts)
        {
            if (p.Bytes == null)
            {
                var text = new StringContent(p.Text!);
                // Plain text fields carry no content type, as browsers send them.
                text.Headers.ContentType = null;
                multipart.Add(text, p.Name);
            }
            else
            {
                var bytes = new ByteArrayContent(p.Bytes);
                bytes.Headers.ContentType = MediaTypeHeaderValue.Parse(p.MimeType!);
                multipart.Add(bytes, p.Name, p.FileName!);
            }
        }
        return multipart;
    }

    private sealed record Part(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType);
}
