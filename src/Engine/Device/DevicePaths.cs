namespace Engine.Device;

/// <summary>Folders the platform side reports.</summary>
internal static class DevicePaths
{
    /// <summary>The application's internal files folder: the persistent data folder on the desktop.</summary>
    public static string filesDir => Application.persistentDataPath;
}
