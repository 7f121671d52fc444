using System;
using System.Collections.Generic;
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Runs the input modules on its object each frame, keeps the selected object, and raycasts pointers into every
/// raycaster. The first enabled event system is the current one.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly Comparison<RaycastResult> s_Comparer = CompareHits;

    [SerializeField]
    private GameObject? m_FirstSelected;

    // Scenes store the field under this name, small s included.
#pragma warning disable IDE1006
    [SerializeField]
    private bool m_sendNavigationEvents = true;
#pragma warning restore IDE1006

    [SerializeField]
    private int m_DragThreshold = 10;

    [NonSerialized]
    private readonly List<BaseInputModule> m_SystemInputModules = new();

    [NonSerialized]
    private BaseInputModule? m_CurrentInputModule;

    [NonSerialized]
    private GameObject? m_CurrentSelected;

    [NonSerialized]
    private bool m_HasFocus = true;

    [NonSerialized]
    private bool m_SelectionGuard;

    [NonSerialized]
    private BaseEventData? m_DummyData;

    /// <summary>The current event system of the running host (the first enabled one), or null.</summary>
    public static EventSystem? current
    {
        get
        {
            UISystem? system = UISystem.Find();
            return system is not null && system.EventSystems.Count > 0 ? system.EventSystems[0] : null;
        }
        set
        {
            UISystem system = UISystem.Get();
            if (value is null)
            {
                return;
            }
            system.EventSystems.Remove(value);
            system.EventSystems.Insert(0, value);
        }
    }

    /// <summary>Whether move, submit and cancel events are sent to the selected object.</summary>
    public bool sendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    /// <summary>Distance in pixels a pointer must move before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = value;
    }

    /// <summary>The module that processes input this frame.</summary>
    public BaseInputModule? currentInputModule => m_CurrentInputModule;

    /// <summary>The object selected when the module activates and nothing is selected.</summary>
    public GameObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    /// <summary>The selected object.</summary>
    public GameObject? currentSelectedGameObject => m_CurrentSelected is not null && m_CurrentSelected.IsDestroyed ? null : m_CurrentSelected;

    /// <summary>Whether the application has focus.</summary>
    public bool isFocused => m_HasFocus;

    /// <summary>True while the selection changes.</summary>
    public bool alreadySelecting => m_SelectionGuard;

    /// <summary>Re-reads the input modules on the object.</summary>
    public void UpdateModules()
    {
        GetComponents(m_SystemInputModules);
        for (int i = m_SystemInputModules.Count - 1; i >= 0; i--)
        {
            if (!m_SystemInputModules[i].IsActive())
            {
                m_SystemInputModules.RemoveAt(i);
            }
        }
    }

    /// <summary>Selects <paramref name="selected"/>: the old selection gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (m_SelectionGuard)
        {
            Debug.LogError($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        m_SelectionGuard = true;
        try
        {
            if (ReferenceEquals(selected, m_CurrentSelected))
            {
                return;
            }
            pointer ??= BaseEventDataCache();
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.deselectHandler);
            m_CurrentSelected = selected;
            ExecuteEvents.Execute(m_CurrentSelected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_SelectionGuard = false;
        }
    }

    /// <summary>Selects <paramref name="selected"/>.</summary>
    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseEventDataCache());

    /// <summary>Fills <paramref name="raycastResults"/> with every raycaster's hits at the pointer, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        UISystem? system = UISystem.Find();
        if (system is null)
        {
            return;
        }
        IndexedSet<BaseRaycaster> raycasters = system.Raycasters;
        for (int i = 0; i < raycasters.Count; i++)
        {
            BaseRaycaster r = raycasters[i];
            if (r is not null && r.IsActive())
            {
                r.Raycast(eventData, raycastResults);
            }
        }
        SortHits(raycastResults);
    }

    /// <summary>Whether the pointer (the left mouse button by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerInputModule.kMouseLeftId);

    /// <summary>Whether the pointer <paramref name="pointerId"/> is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId) => m_CurrentInputModule is not null && m_CurrentInputModule.IsPointerOverGameObject(pointerId);

    protected override void OnEnable()
    {
        UISystem.Get().EventSystems.Add(this);
    }

    protected override void OnDisable()
    {
        if (m_CurrentInputModule is not null)
        {
            m_CurrentInputModule.DeactivateModule();
            m_CurrentInputModule = null;
        }
        UISystem.Find()?.EventSystems.Remove(this);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        m_HasFocus = hasFocus;
        if (!m_HasFocus)
        {
            TickModules();
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(current, this))
        {
            return;
        }
        TickModules();
        bool changed = false;
        for (int i = 0; i < m_SystemInputModules.Count; i++)
        {
            BaseInputModule module = m_SystemInputModules[i];
            if (module.IsModuleSupported() && module.ShouldActivateModule())
            {
                if (!ReferenceEquals(m_CurrentInputModule, module))
                {
                    ChangeEventModule(module);
                    changed = true;
                }
                break;
            }
        }
        if (m_CurrentInputModule is null)
        {
            for (int i = 0; i < m_SystemInputModules.Count; i++)
            {
                BaseInputModule module = m_SystemInputModules[i];
                if (module.IsModuleSupported())
                {
                    ChangeEventModule(module);
                    changed = true;
                    break;
                }
            }
        }
        if (!changed && m_CurrentInputModule is not null)
        {
            m_CurrentInputModule.Process();
        }
    }

    internal static void SortHits(List<RaycastResult> hits)
    {
        if (hits.Count > 1)
        {
            // Insertion sort: stable, and the lists are short.
            for (int i = 1; i < hits.Count; i++)
            {
                RaycastResult item = hits[i];
                int j = i - 1;
                while (j >= 0 && s_Comparer(hits[j], item) > 0)
                {
                    hits[j + 1] = hits[j];
                    j--;
                }
                hits[j + 1] = item;
            }
        }
    }

    private void TickModules()
    {
        for (int i = 0; i < m_SystemInputModules.Count; i++)
        {
            m_SystemInputModules[i].UpdateModule();
        }
    }

    private void ChangeEventModule(BaseInputModule module)
    {
        if (ReferenceEquals(m_CurrentInputModule, module))
        {
            return;
        }
        m_CurrentInputModule?.DeactivateModule();
        module?.ActivateModule();
        m_CurrentInputModule = module;
    }

    private BaseEventData BaseEventDataCache()
    {
        m_DummyData ??= new BaseEventData(this);
        m_DummyData.Reset();
        return m_DummyData;
    }

    // Front-most first: higher camera depth, then raycaster priorities, then sorting layer and order, then draw
    // depth within one root, then distance, then the raycaster's own order.
    private static int CompareHits(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.module, rhs.module) && lhs.module is not null && rhs.module is not null)
        {
            Camera? lc = lhs.module.eventCamera;
            Camera? rc = rhs.module.eventCamera;
            if (lc is not null && rc is not null && lc.depth != rc.depth)
            {
                return rc.depth.CompareTo(lc.depth);
            }
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
            {
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            }
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
            {
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            }
        }
        if (lhs.sortingLayer != rhs.sortingLayer)
        {
            return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        }
        if (lhs.sortingOrder != rhs.sortingOrder)
        {
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        }
        if (lhs.depth != rhs.depth && lhs.module is not null && rhs.module is not null && ReferenceEquals(lhs.module.rootRaycaster, rhs.module.rootRaycaster))
        {
            return rhs.depth.CompareTo(lhs.depth);
        }
        if (lhs.distance != rhs.distance)
        {
            return lhs.distance.CompareTo(rhs.distance);
        }
        return lhs.index.CompareTo(rhs.index);
    }
}
