/*
 * Passive recorder components for UI tests: each one implements a group of event handler
 * interfaces and appends to a list as its callbacks run. Implementing the interfaces is what makes
 * the object a receiver of those events. The lists are never cleared here, so a test compares the
 * whole history since the component was added, order and repeats included.
 */
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.Tests.UI;

/// <summary>Logs the pointer events its object receives.</summary>
internal sealed class PointerRecorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Overwritten by each click and 0 until the first one, so it must be read before the next
    /// click if the count matters.
    /// </summary>
    public int LastClickCount;

    public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

    public void OnPointerClick(PointerEventData eventData)
    {
        Events.Add("click");
        LastClickCount = eventData.clickCount;
    }
}

/// <summary>Logs the drag events its object receives.</summary>
internal sealed class DragRecorder : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();

    public void OnInitializePotentialDrag(PointerEventData eventData) => Events.Add("potential");

    public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

    public void OnDrag(PointerEventData eventData) => Events.Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
}

/// <summary>Logs drops and the object dropped.</summary>
internal sealed class DropRecorder : UIBehaviour, IDropHandler
{
    /// <summary>
    /// Entries may be null, because a drop is logged with whatever the event holds as its dragged
    /// object.
    /// </summary>
    public readonly List<GameObject?> Dropped = new();

    public void OnDrop(PointerEventData eventData) => Dropped.Add(eventData.pointerDrag);
}

/// <summary>Logs selection and navigation events.</summary>
internal sealed class NavigationRecorder : UIBehaviour, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    public readonly List<string> Events = new();

    public void OnSelect(BaseEventData eventData) => Events.Add("select");

    public void OnDeselect(BaseEventData eventData) => Events.Add("deselect");

    public void OnSubmit(BaseEventData eventData) => Events.Add("submit");

    public void OnCancel(BaseEventData eventData) => Events.Add("cancel");

    /// <summary>
    /// The direction is appended as its enum name, so a step to the right is logged as "move
    /// Right".
    /// </summary>
    public void OnMove(AxisEventData eventData) => Events.Add("move " + eventData.moveDir);
}
