using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace Engine;

/// <summary>Appends log entries to a text file, each line stamped with the UTC time.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_Lock = new();
    private StreamWriter? m_Writer;

    /// <summary>Opens (or creates) <paramref name="path"/>; an existing file is appended to unless <paramref name="append"/> is false.</summary>
    public FileLogSink(string path, bool append = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        this.path = path;
    }

    /// <summary>The file written to.</summary>
    public string path { get; }

    public void Write(in LogEntry entry)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string line = stamp + " [" + entry.Type.ToString() + "] " + entry.Message;
        lock (m_Lock)
        {
            m_Writer?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
    }
}
