namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet or still running.</summary>
    InProgress = 0,

    /// <summary>The whole response arrived with a status below 400.</summary>
    Success = 1,

    /// <summary>No complete response: name lookup, connect, TLS, time-out, abort or a connection lost mid-way.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,

    /// <summary>The download handler stopped the transfer or failed.</summary>
    DataProcessingError = 4,
}
