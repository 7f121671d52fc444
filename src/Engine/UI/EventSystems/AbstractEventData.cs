namespace Engine.EventSystems;

/// <summary>Base of event data: whether a handler used the event.</summary>
public abstract class AbstractEventData
{
    /// <summary>Set when a handler consumed the event.</summary>
    protected bool m_Used;

    /// <summary>Whether a handler consumed the event.</summary>
    public virtual bool used => m_Used;

    /// <summary>Clears <see cref="used"/>.</summary>
    public virtual void Reset() => m_Used = false;

    /// <summary>Marks the event as consumed.</summary>
    public virtual void Use() => m_Used = true;
}
