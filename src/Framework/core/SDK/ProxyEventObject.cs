namespace Nemora;

/// <summary>The envelope of every SDK message: the event name and its payload record, serialised by field name.</summary>
public struct ProxyEventObject<T>
{
    public string eventName;
    public T eventData;

    public ProxyEventObject(string eventName, T eventData)
    {
        this.eventName = eventName ?? string.Empty;
        this.eventData = eventData;
    }
}
