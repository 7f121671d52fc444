namespace Engine.Device;

/// <summary>Where the device layer's log lines go: the engine console.</summary>
internal static class DeviceLog
{
    public static void Info(string message) => Debug.Log(message);

    public static void Warning(string message) => Debug.LogWarning(message);
}
