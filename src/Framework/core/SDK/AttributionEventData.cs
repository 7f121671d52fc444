namespace Nemora;

/// <summary>The payload of "doAppflyerTrackSelfDefine": a self-defined attribution event.</summary>
public struct AttributionEventData
{
    public string selfEventName;
    public string values;

    public AttributionEventData()
    {
        selfEventName = string.Empty;
        values = string.Empty;
    }

    /// <summary>The event <paramref name="selfEventName"/> with no values.</summary>
    public AttributionEventData(string selfEventName)
    {
        this.selfEventName = selfEventName ?? string.Empty;
        values = string.Empty;
    }
}
