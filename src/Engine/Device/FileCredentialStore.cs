using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Engine.Device;

/// <summary>
/// The desktop's credential store: one JSON file of key and value texts that only its owner may read or write
/// (mode 0600), replaced whole on every change. It is not encrypted: it relies on the file's owner-only mode.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    /// <summary>The file's name under the persistent data folder.</summary>
    public const string FILE_NAME = "credentials.json";

    /// <summary>Owner read and write, nothing for anyone else.</summary>
    public const UnixFileMode MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const string LOG_PREFIX = "[Credentials] ";

    private readonly string m_Path;
    private Dictionary<string, string>? m_Values;

    public FileCredentialStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_Path = path;
    }

    /// <summary>The file's path.</summary>
    public string Path => m_Path;

    public string? Get(string key) => Values().TryGetValue(key, out string? value) ? value : null;

    public bool Set(string key, string value)
    {
        Dictionary<string, string> values = Values();
        string? old = values.TryGetValue(key, out string? held) ? held : null;
        values[key] = value ?? string.Empty;
        if (Write(values))
        {
            return true;
        }
        // What is in memory stays what is on disk.
        if (old is null)
        {
            values.Remove(key);
        }
        else
        {
            values[key] = old;
        }
        return false;
    }

    public bool Delete(string key)
    {
        Dictionary<string, string> values = Values();
        if (!values.TryGetValue(key, out string? old))
        {
            return true;
        }
        values.Remove(key);
        if (Write(values))
        {
            return true;
        }
        values[key] = old;
        return false;
    }

    private Dictionary<string, string> Values()
    {
        if (m_Values is not null)
        {
            return m_Values;
        }
        m_Values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(m_Path))
        {
            return m_Values;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(m_Path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning(LOG_PREFIX + m_Path + " is not a JSON object; it reads as empty");
                return m_Values;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    m_Values[property.Name] = property.Value.GetString()!;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The parser's message may quote the file; only its kind is named.
            Debug.LogWarning(LOG_PREFIX + m_Path + " cannot be read (" + e.GetType().Name + "); it reads as empty");
        }
        return m_Values;
    }

    private bool Write(Dictionary<string, string> values)
    {
        if (OperatingSystem.IsWindows())
        {
            // The owner-only mode is what keeps the file private.
            Debug.LogError(LOG_PREFIX + "file modes are needed to keep " + m_Path + " private; nothing is written");
            return false;
        }
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(m_Path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            LocalFile.WriteReplacing(m_Path, MODE, stream =>
            {
                using var writer = new Utf8JsonWriter(stream);
                writer.WriteStartObject();
                foreach (KeyValuePair<string, string> pair in values)
                {
                    writer.WriteString(pair.Key, pair.Value);
                }
                writer.WriteEndObject();
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(LOG_PREFIX + "cannot write " + m_Path + ": " + e.Message);
            return false;
        }
    }
}
