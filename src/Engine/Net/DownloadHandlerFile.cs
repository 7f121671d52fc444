using System;
using System.IO;

namespace Engine.Net;

/// <summary>Writes the body to a file, created new or appended to. A write failure stops the transfer with an error.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string m_Path;
    private readonly bool m_Append;
    private FileStream? m_Stream;
    private long m_Written;

    /// <param name="path">The file; its folder is created when missing.</param>
    /// <param name="append">Append to an existing file instead of replacing it.</param>
    /// <param name="preallocatedBuffer">Block buffer; null for the engine's 64 KiB buffer.</param>
    public DownloadHandlerFile(string path, bool append = false, byte[]? preallocatedBuffer = null)
        : base(preallocatedBuffer)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_Path = path;
        m_Append = append;
    }

    public string path => m_Path;

    /// <summary>Delete the file when the transfer does not complete (off by default, so partial files can be resumed).</summary>
    public bool removeFileOnAbort { get; set; }

    /// <summary>Bytes written by this handler.</summary>
    public long bytesWritten => m_Written;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Open().Write(data, 0, dataLength);
        m_Written += dataLength;
        return true;
    }

    protected override void CompleteContent()
    {
        Open();
        Close();
    }

    protected override void AbortContent()
    {
        Close();
        if (removeFileOnAbort)
        {
            try
            {
                File.Delete(m_Path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    public override void Dispose() => Close();

    private FileStream Open()
    {
        if (m_Stream == null)
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(m_Path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            m_Stream = new FileStream(m_Path, m_Append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        }
        return m_Stream;
    }

    private void Close()
    {
        FileStream? s = m_Stream;
        m_Stream = null;
        s?.Dispose();
    }
}
