using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace TestKit;

/// <summary>One request the test server saw, updated live while its response is written.</summary>
public sealed class HttpRequestRecord
{
    private readonly TaskCompletionSource m_Finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long m_BytesSent;

    internal HttpRequestRecord(int index, string method, string path, string query, IReadOnlyDictionary<string, string> headers)
    {
        Index = index;
        Method = method;
        Path = path;
        Query = query;
        Headers = headers;
    }

    /// <summary>Arrival order, from 0.</summary>
    public int Index { get; }

    public string Method { get; }

    public string Path { get; }

    /// <summary>The query string including "?", or "".</summary>
    public string Query { get; }

    /// <summary>Request headers; names are case-insensitive.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The request body (read for the echo path only).</summary>
    public byte[] Body { get; internal set; } = Array.Empty<byte>();

    public int StatusCode { get; internal set; }

    /// <summary>Body bytes handed to the server so far.</summary>
    public long BytesSent => Interlocked.Read(ref m_BytesSent);

    /// <summary>True when the response did not end normally (client gone, fault, server stop).</summary>
    public bool Aborted { get; internal set; }

    public bool Finished => m_Finished.Task.IsCompleted;

    public string? Header(string name) => Headers.TryGetValue(name, out string? v) ? v : null;

    /// <summary>Waits until the server is done with this request; false when the time ran out.</summary>
    public bool WaitFinished(TimeSpan timeout) => m_Finished.Task.Wait(timeout);

    internal void AddSent(long n) => Interlocked.Add(ref m_BytesSent, n);

    internal void Finish() => m_Finished.TrySetResult();
}
