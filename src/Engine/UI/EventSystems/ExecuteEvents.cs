using System;
using System.Collections.Generic;

namespace Engine.EventSystems;

/// <summary>Sends events to the handler components of objects, on one object or to the nearest handler up the hierarchy.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls one handler.</summary>
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    [ThreadStatic]
    private static Stack<List<IEventSystemHandler>>? s_Lists;

    /// <summary>Calls <see cref="IPointerEnterHandler.OnPointerEnter"/>.</summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IPointerExitHandler.OnPointerExit"/>.</summary>
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IPointerDownHandler.OnPointerDown"/>.</summary>
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IPointerUpHandler.OnPointerUp"/>.</summary>
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IPointerClickHandler.OnPointerClick"/>.</summary>
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IInitializePotentialDragHandler.OnInitializePotentialDrag"/>.</summary>
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IBeginDragHandler.OnBeginDrag"/>.</summary>
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IDragHandler.OnDrag"/>.</summary>
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IEndDragHandler.OnEndDrag"/>.</summary>
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IDropHandler.OnDrop"/>.</summary>
    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IScrollHandler.OnScroll"/>.</summary>
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));

    /// <summary>Calls <see cref="IUpdateSelectedHandler.OnUpdateSelected"/>.</summary>
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Calls <see cref="ISelectHandler.OnSelect"/>.</summary>
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    /// <summary>Calls <see cref="IDeselectHandler.OnDeselect"/>.</summary>
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    /// <summary>Calls <see cref="IMoveHandler.OnMove"/>.</summary>
    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, e) => h.OnMove(ValidateEventData<AxisEventData>(e));

    /// <summary>Calls <see cref="ISubmitHandler.OnSubmit"/>.</summary>
    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);

    /// <summary>Calls <see cref="ICancelHandler.OnCancel"/>.</summary>
    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>The event data as <typeparamref name="T"/>; throws when it is of another kind.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType()} passed to event expecting {typeof(T)}");

    /// <summary>
    /// Calls <paramref name="functor"/> on every enabled handler of type <typeparamref name="T"/> on
    /// <paramref name="target"/>; false when there was none. A handler's exception is logged and the others still run.
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }
        List<IEventSystemHandler> handlers = Rent();
        try
        {
            Collect<T>(target, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                try
                {
                    functor((T)handlers[i], eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, handlers[i] as Object);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            Return(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            GameObject go = t.gameObject;
            if (Execute(go, eventData, callbackFunction))
            {
                return go;
            }
            if (go.IsDestroyed)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>True when <paramref name="go"/> has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed)
        {
            return false;
        }
        List<Component> all = go.m_Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is T && ShouldSend(all[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> that handles <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    private static void Collect<T>(GameObject go, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        List<Component> all = go.m_Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is T handler && ShouldSend(all[i]))
            {
                into.Add(handler);
            }
        }
    }

    private static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static List<IEventSystemHandler> Rent()
    {
        Stack<List<IEventSystemHandler>> lists = s_Lists ??= new Stack<List<IEventSystemHandler>>();
        return lists.Count > 0 ? lists.Pop() : new List<IEventSystemHandler>();
    }

    private static void Return(List<IEventSystemHandler> list)
    {
        list.Clear();
        (s_Lists ??= new Stack<List<IEventSystemHandler>>()).Push(list);
    }
}
