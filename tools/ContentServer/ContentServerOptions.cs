using System.IO;

namespace ContentServer;

/// <summary>What the local content server serves and how.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; } = LocalContentServer.DEFAULT_PORT;

    /// <summary>The demo content the patch starts from.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The folder laid over the content to make the patch: its files replace or add to the content's.</summary>
    public required string PatchFolder { get; init; }

    /// <summary>The SDK's project id the configuration is scrambled with (the desktop SDK answers "0").</summary>
    public string ProjectId { get; init; } = "0";

    /// <summary>Bytes per second of every response body; 0 sends as fast as the connection takes them.</summary>
    public long ThrottleBytesPerSecond { get; set; }

    /// <summary>Where each request is printed; none prints nothing.</summary>
    public TextWriter? Log { get; init; }
}
