namespace Nemora;

/// <summary>
/// One implementation of the platform SDK behind <see cref="SDKProxyManager"/>: the Android proxy, or the built-in
/// account client when the application has none.
/// </summary>
public interface ISDKProxy
{
    /// <summary>Connects; false when this implementation is not available.</summary>
    bool InitializeHandler();

    /// <summary>Disconnects.</summary>
    void FinalizeHandler();

    /// <summary>A named value of the SDK.</summary>
    string? Get(string key);

    /// <summary>Stores a named value.</summary>
    void Set(string key, string value);

    /// <summary>Delivers one JSON message {"eventName", "eventData"}.</summary>
    void Send(string strJson);
}
