using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// An accordion on the vertical recycling list of the same object: sections, each a header row followed by its cell
/// rows, in one recycled list. A header click expands its section and collapses the others, or collapses it; the
/// cells of a collapsed section stay in the list, hidden. Headers are toggles of the content's toggle group, cells
/// toggles of their header's group, so one header and one cell per section are selected.
/// </summary>
public class LoopSectionTableView : UIBehaviour
{
    /// <summary>A section was expanded.</summary>
    public delegate void ClickSectionDelegate(int sectionIndex);

    /// <summary>A cell was clicked.</summary>
    public delegate void ClickSectionCellDelegate(int sectionIndex, int cellIndex);

    /// <summary>Passed on from the list's spawn delegate.</summary>
    public delegate void TCellSpawnDelegate(Transform go, int index, bool refresh);

    /// <summary>Passed on from the list's despawn delegate.</summary>
    public delegate void TCellDespawnDelegate(Transform go, int index);

    // Seconds between two cells of a section appearing or hiding one after another.
    private const float STAGGER = 0.02f;

    /// <summary>Number of cells of each section, in order.</summary>
    public List<int> cellNumberForSections = new();

    /// <summary>Pool template name of a header.</summary>
    public string sectionName = "";

    /// <summary>Pool template name of a cell.</summary>
    public string sectionCellName = "";

    /// <summary>Show and hide cells one after another.</summary>
    public bool inAnimation;

    /// <summary>A section was expanded.</summary>
    public ClickSectionDelegate? clickSectionDelegate;

    /// <summary>A cell was clicked.</summary>
    public ClickSectionCellDelegate? clickSectionCellDelegate;

    /// <summary>Called after a row is bound.</summary>
    public TCellSpawnDelegate? tSpawnDelegate;

    /// <summary>Called before a row goes back to the pool.</summary>
    public TCellDespawnDelegate? tDespawnDelegate;

    /// <summary>Per data index: true for a header row.</summary>
    public bool[] isSection = [];

    /// <summary>Section to its cell count.</summary>
    public Dictionary<int, int> sectionCounts = new();

    /// <summary>Section to the cell objects of it now in the list.</summary>
    public Dictionary<int, List<GameObject>> sectionGroups = new();

    /// <summary>Section to expanded.</summary>
    public Dictionary<int, bool> sectionStates = new();

    /// <summary>Section to its header object while in the list, else none.</summary>
    public GameObject?[] sections = [];

    /// <summary>Per section: the header has been bound once.</summary>
    public bool[] isInit = [];

    private Action<BaseEventData>? m_OnClickSection;
    private Action<BaseEventData>? m_OnClickSectionCell;
    private Action<BaseEventData>? m_OnDragInitialize;
    private Action<BaseEventData>? m_OnDragBegin;
    private Action<BaseEventData>? m_OnDrag;
    private Action<BaseEventData>? m_OnDragEnd;
    private Action<BaseEventData>? m_OnScroll;

    /// <summary>The list on the same object.</summary>
    public RecyclingScrollView? recyclingScrollView { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        recyclingScrollView = GetComponent<RecyclingScrollView>();
    }

    protected override void Start()
    {
        base.Start();
        if (recyclingScrollView is not null)
        {
            recyclingScrollView.spawnDelegate = OnCellSpawn;
            recyclingScrollView.despawnDelegate = OnCellDeSpawn;
            recyclingScrollView.prefabDelegate = OnLoadPrefab;
        }
        Init();
    }

    /// <summary>Builds the tables from <see cref="cellNumberForSections"/> and restarts the list.</summary>
    public void Init()
    {
        int count = cellNumberForSections.Count;
        sectionCounts = new Dictionary<int, int>();
        sectionGroups = new Dictionary<int, List<GameObject>>();
        sectionStates = new Dictionary<int, bool>();
        sections = new GameObject?[count];
        isInit = new bool[count];
        int total = count;
        for (int s = 0; s < count; s++)
        {
            int cells = Math.Max(0, cellNumberForSections[s]);
            sectionCounts[s] = cells;
            sectionGroups[s] = new List<GameObject>();
            sectionStates[s] = true;
            total += cells;
        }
        isSection = new bool[total];
        for (int s = 0, h = 0; s < count; h += sectionCounts[s] + 1, s++)
        {
            isSection[h] = true;
        }
        if (recyclingScrollView is null)
        {
            return;
        }
        recyclingScrollView.ClearCells();
        recyclingScrollView.totalCount = total;
        recyclingScrollView.RefreshCells();
    }

    /// <summary>Takes new cell counts per section and restarts.</summary>
    public void UpdateSectionNumbers(List<int> sectionList)
    {
        cellNumberForSections = new List<int>(sectionList);
        Init();
    }

    /// <summary>Empties the list (every row goes back to the pool); the tables stay.</summary>
    public void Reset()
    {
        if (recyclingScrollView is null)
        {
            return;
        }
        recyclingScrollView.totalCount = 0;
        recyclingScrollView.RefreshCells();
    }

    /// <summary>The template of a data index: a header's or a cell's.</summary>
    public string OnLoadPrefab(int index) => index >= 0 && index < isSection.Length && isSection[index] ? sectionName : sectionCellName;

    /// <summary>Binds a row: its place, its toggle group, its event entries, its section's state.</summary>
    public void OnCellSpawn(Transform go, int index, bool refresh)
    {
        SetSectionCellIndex(go.gameObject, index);
        LoopSectionCell cell = go.GetComponent<LoopSectionCell>()!;
        bool header = cell.cellIndex < 0;
        // Each bind adds the entries anew; without taking the old ones back a click would run once per bind.
        RemoveTriggersListener(go.gameObject);
        AddTriggersListener(go.gameObject, EventTriggerType.PointerClick, header ? m_OnClickSection ??= OnClickSection : m_OnClickSectionCell ??= OnClickSectionCell);
        AddTriggersListener(go.gameObject, EventTriggerType.InitializePotentialDrag, m_OnDragInitialize ??= OnDragInitialize);
        AddTriggersListener(go.gameObject, EventTriggerType.BeginDrag, m_OnDragBegin ??= OnDragBegin);
        AddTriggersListener(go.gameObject, EventTriggerType.EndDrag, m_OnDragEnd ??= OnDragEnd);
        AddTriggersListener(go.gameObject, EventTriggerType.Drag, m_OnDrag ??= OnDrag);
        AddTriggersListener(go.gameObject, EventTriggerType.Scroll, m_OnScroll ??= OnScroll);
        if (!header && cell.sectionIndex >= 0)
        {
            UpdateSectionGroup(go.gameObject, true);
        }
        tSpawnDelegate?.Invoke(go, index, refresh);
    }

    /// <summary>Unbinds a row going back to the pool.</summary>
    public void OnCellDeSpawn(Transform go, int index)
    {
        GameObject obj = go.gameObject;
        for (int s = 0; s < sections.Length; s++)
        {
            if (ReferenceEquals(sections[s], obj))
            {
                sections[s] = null;
            }
        }
        UpdateSectionGroup(obj, false);
        RemoveTriggersListener(obj);
        RemoveToggleGroup(obj);
        if (obj.GetComponent<LoopSectionCell>() is { } cell)
        {
            cell.sectionIndex = -1;
            cell.cellIndex = -1;
        }
        tDespawnDelegate?.Invoke(go, index);
    }

    /// <summary>Gives the row its section and cell index and its toggle group.</summary>
    public void SetSectionCellIndex(GameObject go, int index)
    {
        LoopSectionCell cell = go.GetComponent<LoopSectionCell>() ?? go.AddComponent<LoopSectionCell>();
        cell.sectionIndex = -1;
        cell.cellIndex = -1;
        for (int s = 0, h = 0; s < sections.Length; h += sectionCounts[s] + 1, s++)
        {
            if (index == h)
            {
                cell.sectionIndex = s;
                cell.cellIndex = -1;
                sections[s] = go;
                SetToggleGroup(go, go.transform.parent?.gameObject);
                InitToggleOn(go, s);
                return;
            }
            if (index > h && index <= h + sectionCounts[s])
            {
                cell.sectionIndex = s;
                cell.cellIndex = index - h - 1;
                // A row bound while its header is out of the list joins no group until it is bound again.
                SetToggleGroup(go, sections[s]);
                return;
            }
        }
    }

    /// <summary>The first bind of each header fixes the start: section 0 open, the others closed.</summary>
    public void InitToggleOn(GameObject go, int index)
    {
        if (index < 0 || index >= isInit.Length || isInit[index])
        {
            return;
        }
        isInit[index] = true;
        if (index == 0)
        {
            SetToggleOn(go, true);
        }
        else
        {
            SetToggleOn(go, false);
            sectionStates[index] = false;
        }
    }

    /// <summary>Sets the row's toggle and its selected flag.</summary>
    public void SetToggleOn(GameObject? go, bool isOn)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        if (go.GetComponent<Toggle>() is { } toggle)
        {
            toggle.isOn = isOn;
        }
        if (go.GetComponent<LoopSectionCell>() is { } cell)
        {
            cell.select = isOn;
        }
    }

    /// <summary>Puts the row's toggle into the toggle group of <paramref name="goToggleGroup"/> (none: out of any group).</summary>
    public void SetToggleGroup(GameObject goToggle, GameObject? goToggleGroup)
    {
        if (goToggle.GetComponent<Toggle>() is { } toggle)
        {
            toggle.group = goToggleGroup is null || goToggleGroup.IsDestroyed ? null : goToggleGroup.GetComponent<ToggleGroup>();
        }
    }

    /// <summary>Takes the row's toggle out of its group.</summary>
    public void RemoveToggleGroup(GameObject goToggle)
    {
        if (goToggle.GetComponent<Toggle>() is { } toggle)
        {
            toggle.group = null;
        }
    }

    /// <summary>Adds the cell row to its section's group (and shows or hides it) or takes it out.</summary>
    public void UpdateSectionGroup(GameObject go, bool isAdd)
    {
        LoopSectionCell? cell = go.GetComponent<LoopSectionCell>();
        if (cell is null || !sectionGroups.TryGetValue(cell.sectionIndex, out List<GameObject>? group))
        {
            return;
        }
        if (isAdd)
        {
            if (!group.Contains(go))
            {
                group.Add(go);
            }
            UpdateSectionGroupState(go, cell.sectionIndex);
        }
        else
        {
            group.Remove(go);
        }
    }

    /// <summary>A cell row shows exactly when its section is open; cell 0 of an open section is selected.</summary>
    public void UpdateSectionGroupState(GameObject go, int sectionIndex)
    {
        GameObject? header = sectionIndex >= 0 && sectionIndex < sections.Length ? sections[sectionIndex] : null;
        bool open;
        if (header is not null && header.GetComponent<LoopSectionCell>() is { } headerCell)
        {
            open = headerCell.select;
        }
        else
        {
            // Header out of the list: the section's own state, which before its first bind is the start (only 0 open).
            open = sectionStates.TryGetValue(sectionIndex, out bool state) && state && (isInit[sectionIndex] || sectionIndex == 0);
        }
        go.SetActive(open);
        if (sectionStates.TryGetValue(sectionIndex, out bool expanded) && expanded && go.GetComponent<LoopSectionCell>()?.cellIndex == 0)
        {
            SetToggleOn(go, true);
        }
    }

    /// <summary>A header click: collapses an open section, expands a closed one.</summary>
    public void OnClickSection(BaseEventData data)
    {
        LoopSectionCell? cell = HitCell(data);
        if (cell is null || cell.sectionIndex < 0)
        {
            return;
        }
        int s = cell.sectionIndex;
        if (!cell.select)
        {
            DoSectionEvent(s);
            return;
        }
        sectionStates[s] = false;
        SetToggleOn(cell.gameObject, false);
        if (sectionGroups.TryGetValue(s, out List<GameObject>? group))
        {
            foreach (GameObject row in group)
            {
                SetToggleOn(row, false);
                row.SetActive(false);
            }
        }
    }

    /// <summary>Expands section <paramref name="sectionIndex"/> and collapses every other bound section.</summary>
    public void DoSectionEvent(int sectionIndex)
    {
        if (sectionIndex < 0 || sectionIndex >= sections.Length)
        {
            return;
        }
        sectionStates[sectionIndex] = true;
        GameObject? opened = sections[sectionIndex];
        if (opened is not null)
        {
            SetToggleOn(opened, true);
        }
        for (int k = 0; k < sections.Length; k++)
        {
            GameObject? header = sections[k];
            if (header is null)
            {
                continue;
            }
            if (k != sectionIndex)
            {
                sectionStates[k] = false;
                SetToggleOn(header, false);
            }
            bool state = sectionStates[k];
            List<GameObject> group = sectionGroups[k];
            if (!inAnimation)
            {
                for (int i = 0; i < group.Count; i++)
                {
                    SetToggleOn(group[i], k == sectionIndex && i == 0);
                    group[i].SetActive(state);
                }
            }
            else if (state)
            {
                for (int i = 0; i < group.Count; i++)
                {
                    SetToggleOn(group[i], k == sectionIndex && i == 0);
                    ActionCellInAnimation(true, k, i, i * STAGGER);
                }
            }
            else
            {
                for (int i = group.Count - 1; i >= 0; i--)
                {
                    SetToggleOn(group[i], false);
                    ActionCellInAnimation(false, k, i, i * STAGGER);
                }
            }
        }
        clickSectionDelegate?.Invoke(sectionIndex);
    }

    /// <summary>Back to section 0 expanded and every other bound section collapsed.</summary>
    public void ResetToggleOn()
    {
        if (sections.Length == 0)
        {
            return;
        }
        sectionStates[0] = true;
        SetToggleOn(sections[0], true);
        for (int k = 1; k < sections.Length; k++)
        {
            if (sections[k] is { } header)
            {
                sectionStates[k] = false;
                SetToggleOn(header, false);
            }
        }
        for (int k = 0; k < sections.Length; k++)
        {
            if (sections[k] is null)
            {
                continue;
            }
            foreach (GameObject row in sectionGroups[k])
            {
                SetToggleOn(row, k == 0);
                row.SetActive(sectionStates[k]);
            }
        }
    }

    /// <summary>A cell click: the cell's section and index go to <see cref="clickSectionCellDelegate"/> when the cell has a toggle.</summary>
    public void OnClickSectionCell(BaseEventData data)
    {
        LoopSectionCell? cell = HitCell(data);
        if (cell is not null && cell.GetComponent<Toggle>() is not null)
        {
            clickSectionCellDelegate?.Invoke(cell.sectionIndex, cell.cellIndex);
        }
    }

    /// <summary>Forwards a press to the list (so a row's trigger does not stop the list's motion handling).</summary>
    public void OnDragInitialize(BaseEventData data)
    {
        if (data is PointerEventData p)
        {
            recyclingScrollView?.OnInitializePotentialDrag(p);
        }
    }

    /// <summary>Forwards a drag begin to the list.</summary>
    public void OnDragBegin(BaseEventData data)
    {
        if (data is PointerEventData p)
        {
            recyclingScrollView?.OnBeginDrag(p);
        }
    }

    /// <summary>Forwards a drag step to the list.</summary>
    public void OnDrag(BaseEventData data)
    {
        if (data is PointerEventData p)
        {
            recyclingScrollView?.OnDrag(p);
        }
    }

    /// <summary>Forwards a drag end to the list.</summary>
    public void OnDragEnd(BaseEventData data)
    {
        if (data is PointerEventData p)
        {
            recyclingScrollView?.OnEndDrag(p);
        }
    }

    /// <summary>Forwards a wheel step to the list.</summary>
    public void OnScroll(BaseEventData data)
    {
        if (data is PointerEventData p)
        {
            recyclingScrollView?.OnScroll(p);
        }
    }

    /// <summary>Adds one entry of this table to the row's event trigger.</summary>
    public void AddTriggersListener(GameObject obj, EventTriggerType eventType, Action<BaseEventData> action)
    {
        EventTrigger? trigger = obj.GetComponent<EventTrigger>();
        if (trigger is null)
        {
            return;
        }
        var entry = new EventTrigger.Entry { eventID = eventType, owner = this };
        entry.callback.AddListener(action);
        trigger.triggers.Add(entry);
    }

    /// <summary>Removes this table's entries from the row's event trigger; authored entries stay.</summary>
    public void RemoveTriggersListener(GameObject obj)
    {
        obj.GetComponent<EventTrigger>()?.RemoveEntries(this);
    }

    /// <summary>Shows or hides cell <paramref name="cellIndex"/> of a section after <paramref name="time"/> game seconds.</summary>
    public void ActionCellInAnimation(bool sectionState, int sectionIndex, int cellIndex, float time)
    {
        if (!sectionGroups.TryGetValue(sectionIndex, out List<GameObject>? group) || cellIndex < 0 || cellIndex >= group.Count)
        {
            return;
        }
        StartCoroutine(ShowLater(sectionState, sectionIndex, group[cellIndex], time));
    }

    private IEnumerator ShowLater(bool show, int sectionIndex, GameObject row, float time)
    {
        yield return new WaitForSeconds(time);
        // The row may have gone back to the pool (or on to another section) during the wait.
        if (!row.IsDestroyed && sectionGroups.TryGetValue(sectionIndex, out List<GameObject>? group) && group.Contains(row))
        {
            row.SetActive(show);
        }
    }

    // The row of the pointer's hit: the hit object or, for a label or icon on the row, its nearest row parent.
    private static LoopSectionCell? HitCell(BaseEventData data)
    {
        GameObject? hit = (data as PointerEventData)?.pointerCurrentRaycast.gameObject;
        return hit is null || hit.IsDestroyed ? null : hit.GetComponentInParent<LoopSectionCell>(true);
    }
}
