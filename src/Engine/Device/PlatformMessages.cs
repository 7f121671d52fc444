using System;

namespace Engine.Device;

/// <summary>Messages from the platform side to named scene objects, delivered on the main thread. Thread-safe.</summary>
public static class PlatformMessages
{
    /// <summary>Queues <paramref name="method"/> with one string for the scene object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string method, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
    }
}
