using System;
using System.Collections.Generic;

namespace Engine.EventSystems;

/// <summary>
/// Base of the input modules: the part of the event system that turns input into events. The event system asks
/// each frame which module should be active and runs <see cref="Process"/> on it.
/// </summary>
public abstract class BaseInputModule : UIBehaviour
{
    /// <summary>Reused list of raycast hits.</summary>
    [NonSerialized]
    protected readonly List<RaycastResult> m_RaycastResultCache = new();

    /// <summary>Input read instead of the default, when set.</summary>
    [NonSerialized]
    protected BaseInput? m_InputOverride;

    [NonSerialized]
    private BaseInput? m_DefaultInput;

    [NonSerialized]
    private AxisEventData? m_AxisEventData;

    [NonSerialized]
    private BaseEventData? m_BaseEventData;

    [NonSerialized]
    private EventSystem? m_EventSystem;

    /// <summary>The input the module reads: the override, or a default reading the engine's input.</summary>
    public BaseInput input
    {
        get
        {
            if (m_InputOverride is not null && !m_InputOverride.IsDestroyed)
            {
                return m_InputOverride;
            }
            if (m_DefaultInput is null || m_DefaultInput.IsDestroyed)
            {
                List<Component> all = gameObject.m_Components;
                for (int i = 0; i < all.Count; i++)
                {
                    // A subclass of BaseInput on the object is a deliberate source; only a plain one is the default.
                    if (all[i] is BaseInput b && b.GetType() == typeof(BaseInput) && !b.IsDestroyed)
                    {
                        m_DefaultInput = b;
                        break;
                    }
                }
                m_DefaultInput ??= gameObject.AddComponent<BaseInput>();
            }
            return m_DefaultInput;
        }
    }

    /// <summary>Input read instead of the engine's (null: the engine's).</summary>
    public BaseInput? inputOverride
    {
        get => m_InputOverride;
        set => m_InputOverride = value;
    }

    /// <summary>The event system on the module's object.</summary>
    protected EventSystem eventSystem => m_EventSystem ??= GetComponent<EventSystem>() ?? gameObject.AddComponent<EventSystem>();

    /// <summary>Turns this frame's input into events.</summary>
    public abstract void Process();

    /// <summary>The first hit that has an object.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].gameObject is not null)
            {
                return candidates[i];
            }
        }
        return default;
    }

    /// <summary>The direction of a move vector, or none inside the dead zone.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y) => DetermineMoveDirection(x, y, 0.6f);

    /// <summary>The direction of a move vector, or none inside <paramref name="deadZone"/>.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone)
        {
            return MoveDirection.None;
        }
        if (MathF.Abs(x) > MathF.Abs(y))
        {
            return x > 0f ? MoveDirection.Right : MoveDirection.Left;
        }
        return y > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is <paramref name="g1"/> or above it and also <paramref name="g2"/> or above it.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 is null || g2 is null)
        {
            return null;
        }
        for (Transform? t1 = g1.transform; t1 is not null; t1 = t1.parent)
        {
            for (Transform? t2 = g2.transform; t2 is not null; t2 = t2.parent)
            {
                if (ReferenceEquals(t1, t2))
                {
                    return t1.gameObject;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: objects left get exit, objects entered get
    /// enter; their common ancestors get neither.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.pointerEnter is null || currentPointerData.pointerEnter.IsDestroyed)
        {
            List<GameObject> hovered = currentPointerData.hovered;
            for (int i = 0; i < hovered.Count; i++)
            {
                ExecuteEvents.Execute(hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            }
            hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget))
        {
            return;
        }
        GameObject? commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        GameObject? old = currentPointerData.pointerEnter;
        if (old is not null && !old.IsDestroyed)
        {
            for (Transform? t = old.transform; t is not null; t = t.parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t))
                {
                    break;
                }
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget.transform; t is not null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }

    /// <summary>The reused move data, set to a vector and its direction.</summary>
    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        m_AxisEventData ??= new AxisEventData(eventSystem);
        m_AxisEventData.Reset();
        m_AxisEventData.moveVector = new Vector2(x, y);
        m_AxisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return m_AxisEventData;
    }

    /// <summary>The reused plain event data.</summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        m_BaseEventData ??= new BaseEventData(eventSystem);
        m_BaseEventData.Reset();
        return m_BaseEventData;
    }

    /// <summary>Whether the pointer is over a UI object.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>Whether the module wants to become active now.</summary>
    public virtual bool ShouldActivateModule() => enabled && gameObject.activeInHierarchy;

    /// <summary>Called when the module stops being the active one.</summary>
    public virtual void DeactivateModule()
    {
    }

    /// <summary>Called when the module becomes the active one.</summary>
    public virtual void ActivateModule()
    {
    }

    /// <summary>Called every frame on every module, active or not.</summary>
    public virtual void UpdateModule()
    {
    }

    /// <summary>Whether the module can run on this platform.</summary>
    public virtual bool IsModuleSupported() => true;

    protected override void OnEnable()
    {
        m_EventSystem = GetComponent<EventSystem>() ?? gameObject.AddComponent<EventSystem>();
        m_EventSystem.UpdateModules();
    }

    protected override void OnDisable()
    {
        if (m_EventSystem is not null && !m_EventSystem.IsDestroyed)
        {
            m_EventSystem.UpdateModules();
        }
    }
}
