namespace Engine.Net;

/// <summary>
/// Keeps the whole body in memory; <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/> read it.
/// A body longer than <see cref="maxLength"/>, announced or arriving, ends the request as an error
/// (<see cref="WebRequestError.HandlerFailed"/>) before more is kept.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The <see cref="maxLength"/> a handler starts with: 64 MiB.</summary>
    public const int DEFAULT_MAX_LENGTH = BodyBuffer.DEFAULT_MAX_LENGTH;

    private readonly BodyBuffer m_Body = new();
    private string? m_Text;

    public DownloadHandlerBuffer()
    {
    }

    /// <summary>Bytes received so far.</summary>
    public int length => m_Body.Length;

    /// <summary>The most bytes the body may have (1 to the largest array); set it before sending for larger bodies.</summary>
    public int maxLength
    {
        get => m_Body.MaxLength;
        set => m_Body.MaxLength = value;
    }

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
