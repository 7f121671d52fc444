using System;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>Shared JSON settings: comments and trailing commas are accepted in authored files; output is UTF-8.</summary>
internal static class JsonOptions
{
    public static readonly JsonDocumentOptions Document = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Runs <paramref name="write"/> on a fresh writer and returns the UTF-8 text.</summary>
    public static byte[] Write(Action<Utf8JsonWriter> write, bool indented)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = indented,
            // Keep text readable (non-ASCII letters stay as they are); the output is still valid JSON.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 256,
        }))
        {
            write(writer);
        }

        return buffer.ToArray();
    }
}
