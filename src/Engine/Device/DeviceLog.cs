namespace Engine.Device;

/// <summary>Where the device layer's log lines go.</summary>
internal static class DeviceLog
{
    public static void Info(string message) => System.Console.Error.WriteLine(message);

    public static void Warning(string message) => System.Console.Error.WriteLine(message);
}
