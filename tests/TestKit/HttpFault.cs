using System;

namespace TestKit;

/// <summary>What the test server does wrong for one request. Unset members mean normal behaviour.</summary>
public sealed record HttpFault
{
    /// <summary>Answer with this status code and a short text body instead of the file.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Abort the connection once this many body bytes were written.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Stop writing once this many body bytes were written, for <see cref="StallFor"/>.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>How long a stall lasts (it also ends when the client goes away or the server stops).</summary>
    public TimeSpan StallFor { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Wait this long before sending the response headers.</summary>
    public TimeSpan? HeaderDelay { get; init; }

    /// <summary>Send the body at about this many bytes per second (behind schedule, at no more than twice as many).</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Answer a ranged GET with the whole file and status 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Announce this many more bytes in "Content-Length" than the body holds.</summary>
    public long AnnounceExtraBytes { get; init; }

    /// <summary>Send this "Content-Range" value instead of the right one.</summary>
    public string? ContentRangeOverride { get; init; }

    /// <summary>Flip the bits of the file's byte at this offset (when the answer holds it).</summary>
    public long? CorruptAt { get; init; }

    /// <summary>Send no "Content-Length": the body goes chunked.</summary>
    public bool Chunked { get; init; }

    /// <summary>Answer 200 with "Content-Length: 0" and no body.</summary>
    public bool EmptyBody { get; init; }

    /// <summary>Answer with <see cref="RedirectStatus"/> and this "Location" (absolute or relative) instead of the file.</summary>
    public string? RedirectTo { get; init; }

    /// <summary>The status of a redirect (302 unless set).</summary>
    public int RedirectStatus { get; init; } = 302;

    public static HttpFault Status(int code) => new() { StatusCode = code };

    public static HttpFault DropAfter(long bytes) => new() { DropAfterBytes = bytes };

    public static HttpFault StallAfter(long bytes) => new() { StallAfterBytes = bytes };

    public static HttpFault Slow(long bytesPerSecond) => new() { BytesPerSecond = bytesPerSecond };

    public static HttpFault NoRange() => new() { IgnoreRange = true };

    public static HttpFault WrongLength(long extraBytes) => new() { AnnounceExtraBytes = extraBytes };

    public static HttpFault Corrupt(long offset) => new() { CorruptAt = offset };

    public static HttpFault NoLength() => new() { Chunked = true };

    public static HttpFault ZeroLength() => new() { EmptyBody = true };

    public static HttpFault Redirect(string location, int status = 302) => new() { RedirectTo = location, RedirectStatus = status };
}
