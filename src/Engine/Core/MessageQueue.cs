namespace Engine;

/// <summary>
/// Named messages posted from any thread (or from the platform side) to a scene object by name; the current
/// host delivers them at the start of the next frame, in posting order, as <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>.
/// </summary>
public static class MessageQueue
{
    /// <summary>Queues <paramref name="method"/>(<paramref name="arg"/>) for the active object named <paramref name="objectName"/>; false when no host runs.</summary>
    public static bool Post(string objectName, string method, string? arg)
    {
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            return false;
        }
        host.PostMessage(objectName, method, arg);
        return true;
    }
}
