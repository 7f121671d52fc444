namespace Nemora;

/// <summary>The payload of messages without data; serialised as an empty object.</summary>
public struct EmptyEventData
{
}
