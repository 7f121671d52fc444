using System;

namespace Engine.Device;

/// <summary>
/// Messages from the platform side to named scene objects, with one string argument. They go through the
/// engine's message queue and arrive on the main thread at the start of the next frame. Thread-safe.
/// </summary>
public static class PlatformMessages
{
    /// <summary>Queues <paramref name="method"/>(<paramref name="message"/>) for the object named <paramref name="objectName"/>; false when no engine runs.</summary>
    public static bool Send(string objectName, string method, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        return MessageQueue.Post(objectName, method, message);
    }
}
