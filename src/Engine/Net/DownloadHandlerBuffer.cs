namespace Engine.Net;

/// <summary>Keeps the whole body in memory; <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/> read it.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly BodyBuffer m_Body = new();
    private string? m_Text;

    public DownloadHandlerBuffer()
    {
    }

    /// <summary>Bytes received so far.</summary>
    public int length => m_Body.Length;

    protected override bool receivesErrorBodies => true;

    protected override void ReceiveContentLengthHeader(ulong contentLength) => m_Body.Presize(contentLength);

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        m_Body.Append(data, dataLength);
        m_Text = null;
        return true;
    }

    protected override byte[] GetData() => m_Body.ToArray();

    protected override string GetText() => m_Text ??= DecodeText(GetData(), request?.GetResponseHeader("Content-Type"));
}
