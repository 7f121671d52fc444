using System.Collections;
using Engine.Net;

namespace Nemora;

/// <summary>
/// Reads a file's length from the "Content-Length" of a GET that it stops at the first block of data (no HEAD is
/// used). Yield it: the caller waits until data arrived or the request ended.
/// </summary>
public class HeadRequestHandler : DownloadHandler, IEnumerator
{
    /// <summary>The GET, sent by the constructor.</summary>
    public WebRequest www;

    /// <summary>True once the first block arrived and the header was read.</summary>
    public bool receiveContentLength;

    /// <summary>The response's "Content-Length", null until read.</summary>
    public string? contentLength;

    public HeadRequestHandler(string url)
        : base(new byte[16])
    {
        www = new WebRequest(url, WebRequest.GET, this);
        WebRequestUtil.BasicSetup(www);
        www.SetRequestHeader("Accept-Encoding", string.Empty);
        www.timeout = 10;
        www.SendWebRequest();
    }

    /// <summary>
    /// The announced length, or null. Only a 2xx answer gives one: the length of an error page is not the file's.
    /// An empty 2xx body ("Content-Length: 0") has no first block, so its header is read when the request ends.
    /// </summary>
    public string? ContentLength
    {
        get
        {
            long code = www.responseCode;
            if (code < 200 || code > 299)
            {
                return null;
            }
            if (!receiveContentLength && www.isDone && www.result == WebRequestResult.Success)
            {
                return www.GetResponseHeader("Content-Length");
            }
            return contentLength;
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !receiveContentLength && !www.isDone;

    void IEnumerator.Reset()
    {
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        contentLength = www.GetResponseHeader("Content-Length");
        receiveContentLength = true;
        return false;
    }
}
