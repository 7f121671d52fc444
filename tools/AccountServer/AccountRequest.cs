namespace AccountServer;

/// <summary>One request the server received: which listener, the method, the path, the raw query and the body.</summary>
public sealed record AccountRequest(string Service, string Method, string Path, string Query, string Body)
{
    public override string ToString() => Service + " " + Method + " " + Path;
}
