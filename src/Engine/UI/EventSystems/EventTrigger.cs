using System;
using System.Collections.Generic;
using Engine.Events;

namespace Engine.EventSystems;

/// <summary>
/// Answers every event-system event with the callbacks of its entries for that event kind. Because it handles all
/// of them, it also takes drags and clicks for its object.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The callback of an entry.</summary>
    [Serializable]
    public class TriggerEvent : EngineEvent<BaseEventData>
    {
    }

    /// <summary>An event kind and what it calls.</summary>
    [Serializable]
    public class Entry
    {
        /// <summary>The event kind.</summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        /// <summary>What the event calls.</summary>
        public TriggerEvent callback = new();

        /// <summary>Who added the entry at run time (none for authored entries), so an owner can take back only its own.</summary>
        [NonSerialized]
        public object? owner;
    }

    [SerializeField]
    private List<Entry> m_Delegates = new();

    /// <summary>The entries, called in list order.</summary>
    public List<Entry> triggers
    {
        get => m_Delegates ??= new List<Entry>();
        set => m_Delegates = value;
    }

    /// <summary>Removes every entry added by <paramref name="owner"/>; authored entries and other owners' stay. The count removed.</summary>
    public int RemoveEntries(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        List<Entry> list = triggers;
        int removed = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is { } e && ReferenceEquals(e.owner, owner))
            {
                list.RemoveAt(i);
                removed++;
            }
        }
        return removed;
    }

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        List<Entry> list = triggers;
        for (int i = 0; i < list.Count; i++)
        {
            Entry e = list[i];
            if (e is not null && e.eventID == id)
            {
                e.callback?.Invoke(eventData);
            }
        }
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    /// <inheritdoc/>
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    /// <inheritdoc/>
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    /// <inheritdoc/>
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    /// <inheritdoc/>
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    /// <inheritdoc/>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    /// <inheritdoc/>
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    /// <inheritdoc/>
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
