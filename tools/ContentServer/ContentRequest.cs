namespace ContentServer;

/// <summary>One request as it arrived: method, path, query and the "Range" header (empty when none).</summary>
public readonly record struct ContentRequest(string Method, string Path, string Query, string Range)
{
    /// <summary>The last segment of the path: the file asked for.</summary>
    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The line printed for the request.</summary>
    public override string ToString() => Method + " " + Path + Query + (Range.Length > 0 ? " Range: " + Range : string.Empty);
}
