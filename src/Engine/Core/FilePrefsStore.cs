using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Preferences kept in one JSON file, read on first use and written atomically: a temporary file is
/// written and flushed to disk, then renamed over the old one, so a crash leaves the old or the new file.
/// A file that cannot be parsed is logged and renamed to "*.corrupt"; the store then starts empty.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    private const string INT_SECTION = "int";
    private const string FLOAT_SECTION = "float";
    private const string STRING_SECTION = "string";

    private readonly PrefsTable m_Table = new();
    private bool m_Loaded;
    private bool m_Dirty;

    /// <summary>Lets tests break the write of the temporary file part-way.</summary>
    internal Func<Stream, Stream>? m_TempStreamWrapper;

    public FilePrefsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The preference file.</summary>
    public string path { get; }

    /// <summary>Where a corrupt file is set aside.</summary>
    public string corruptPath => path + ".corrupt";

    private string TempPath => path + LocalFile.TEMP_SUFFIX;

    public bool HasKey(string key) => Table.Has(key);

    public bool TryGetInt(string key, out int value) => Table.TryGetInt(key, out value);

    public bool TryGetFloat(string key, out float value) => Table.TryGetFloat(key, out value);

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value) => Table.TryGetString(key, out value);

    public void SetInt(string key, int value) => Change(key, new PrefsTable.Value(value));

    public void SetFloat(string key, float value) => Change(key, new PrefsTable.Value(value));

    public void SetString(string key, string value) => Change(key, new PrefsTable.Value(value));

    public void DeleteKey(string key)
    {
        if (Table.Delete(key))
        {
            m_Dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (Table.Count > 0 || File.Exists(path))
        {
            Table.Clear();
            m_Dirty = true;
        }
    }

    public void Save() => TrySave();

    /// <summary>Writes pending changes; false (and a log line) when the write failed. Changes stay pending then.</summary>
    public bool TrySave()
    {
        if (!m_Dirty)
        {
            return true;
        }
        byte[] data = Serialize();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            LocalFile.WriteReplacing(path, file =>
            {
                Stream stream = m_TempStreamWrapper?.Invoke(file) ?? file;
                stream.Write(data, 0, data.Length);
                stream.Flush();
            });
            m_Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Prefs: could not save {path}: {e.Message}");
            return false;
        }
    }

    private PrefsTable Table
    {
        get
        {
            if (!m_Loaded)
            {
                m_Loaded = true;
                Load();
            }
            return m_Table;
        }
    }

    private void Change(string key, PrefsTable.Value value)
    {
        Table.Set(key, value);
        m_Dirty = true;
    }

    private void Load()
    {
        // A temporary file is left only by a save that never finished; the main file is the valid one.
        TryDelete(TempPath);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Prefs: could not read {path}: {e.Message}");
            return;
        }
        string? error = Parse(bytes, m_Table);
        if (error is null)
        {
            return;
        }
        m_Table.Clear();
        try
        {
            File.Move(path, corruptPath, overwrite: true);
            Debug.LogWarning($"Prefs: {path} is corrupt ({error}); set aside as {corruptPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Prefs: {path} is corrupt ({error}) and could not be set aside: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, INT_SECTION, PrefsTable.Kind.Int);
            WriteSection(w, FLOAT_SECTION, PrefsTable.Kind.Float);
            WriteSection(w, STRING_SECTION, PrefsTable.Kind.String);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, PrefsTable.Kind kind)
    {
        w.WriteStartObject(name);
        var keys = new List<string>();
        foreach (KeyValuePair<string, PrefsTable.Value> pair in m_Table.Values)
        {
            if (pair.Value.Kind == kind)
            {
                keys.Add(pair.Key);
            }
        }
        keys.Sort(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            PrefsTable.Value v = m_Table.Values[key];
            switch (kind)
            {
                case PrefsTable.Kind.Int:
                    w.WriteNumber(key, v.Int);
                    break;
                case PrefsTable.Kind.Float:
                    if (float.IsFinite(v.Float))
                    {
                        w.WriteNumber(key, v.Float);
                    }
                    else
                    {
                        // JSON has no NaN or infinities; they are kept as their names.
                        w.WriteString(key, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                    }
                    break;
                default:
                    w.WriteString(key, v.String);
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Fills <paramref name="table"/> from the file's bytes; returns what is wrong, or null.</summary>
    internal static string? Parse(byte[] bytes, PrefsTable table)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes.AsMemory(), new JsonDocumentOptions { AllowTrailingCommas = false });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }
            foreach (JsonProperty section in root.EnumerateObject())
            {
                PrefsTable.Kind kind;
                switch (section.Name)
                {
                    case INT_SECTION:
                        kind = PrefsTable.Kind.Int;
                        break;
                    case FLOAT_SECTION:
                        kind = PrefsTable.Kind.Float;
                        break;
                    case STRING_SECTION:
                        kind = PrefsTable.Kind.String;
                        break;
                    default:
                        continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    return $"section \"{section.Name}\" is not an object";
                }
                foreach (JsonProperty entry in section.Value.EnumerateObject())
                {
                    string? bad = ReadEntry(kind, entry, table);
                    if (bad is not null)
                    {
                        return bad;
                    }
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static string? ReadEntry(PrefsTable.Kind kind, JsonProperty entry, PrefsTable table)
    {
        JsonElement v = entry.Value;
        switch (kind)
        {
            case PrefsTable.Kind.Int:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    table.Set(entry.Name, new PrefsTable.Value(i));
                    return null;
                }
                break;
            case PrefsTable.Kind.Float:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f))
                {
                    table.Set(entry.Name, new PrefsTable.Value(f));
                    return null;
                }
                if (v.ValueKind == JsonValueKind.String)
                {
                    string? s = v.GetString();
                    float special = s switch
                    {
                        "NaN" => float.NaN,
                        "Infinity" => float.PositiveInfinity,
                        "-Infinity" => float.NegativeInfinity,
                        _ => 0f,
                    };
                    if (s is "NaN" or "Infinity" or "-Infinity")
                    {
                        table.Set(entry.Name, new PrefsTable.Value(special));
                        return null;
                    }
                }
                break;
            default:
                if (v.ValueKind == JsonValueKind.String)
                {
                    table.Set(entry.Name, new PrefsTable.Value(v.GetString()!));
                    return null;
                }
                break;
        }
        return $"\"{entry.Name}\" is not a valid {kind.ToString().ToLowerInvariant()}";
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
