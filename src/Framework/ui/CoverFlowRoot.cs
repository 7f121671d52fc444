using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The script side of a carousel of image cells: scripts give it resource ids and a cell count, and it passes the
/// layout's spawn and despawn calls and the view's clicks on to script delegates.
/// </summary>
public class CoverFlowRoot : GameBehaviour
{
    /// <summary>A cell object now shows item <paramref name="index"/>.</summary>
    public delegate void CellSpawnDelegate(GameObject go, int index);

    /// <summary>A cell object that showed <paramref name="index"/> goes back to the pool.</summary>
    public delegate void CellDespawnDelegate(GameObject go, int index);

    /// <summary>Item <paramref name="index"/> was clicked.</summary>
    public delegate void CellClickDelegate(int index);

    // Far above any carousel: a larger index is a script's mistake, not a list to pad up to.
    private const int MAX_INDEX = 100_000;

    /// <summary>The view it drives.</summary>
    public CoverFlowView? m_coverFlow;

    /// <summary>Resource ids of the items.</summary>
    public string[]? m_resid;

    /// <summary>Number of items (and cells wanted).</summary>
    public int m_numberOfCells = 1;

    /// <summary>A copy of the view's current index, refreshed each frame.</summary>
    public int m_CurrentIndex;

    /// <summary>The items.</summary>
    [Engine.Scripting.LuaHide]
    public List<UIImageCell.QuadCellData> m_data = new();

    /// <summary>A cell object now shows an item.</summary>
    public CellSpawnDelegate? spawnDelegate;

    /// <summary>A cell object goes back to the pool.</summary>
    public CellDespawnDelegate? despawnDelegate;

    /// <summary>An item was clicked.</summary>
    public CellClickDelegate? onClickDelegate;

    protected override void Start()
    {
        base.Start();
        if (m_coverFlow is null)
        {
            return;
        }
        if (m_coverFlow.m_layout is { } layout)
        {
            layout.spawnDelegate = OnCellSpawn_Cell;
            layout.despawnDelegate = OnCellDeSpawn_Cell;
        }
        m_coverFlow.clickDelegate = OnClick_Cell;
    }

    protected override void Update()
    {
        if (m_coverFlow is not null)
        {
            m_CurrentIndex = m_coverFlow.m_CurrentIndex;
        }
    }

    /// <summary>Rebuilds the items from <see cref="m_resid"/> and <see cref="m_numberOfCells"/> and lays out; <paramref name="needRefresh"/> binds kept cells again.</summary>
    public void RefillCells(bool needRefresh)
    {
        if (m_coverFlow is null)
        {
            return;
        }
        m_data.Clear();
        if (m_coverFlow.m_layout is { } layout)
        {
            layout.m_maxCells = m_numberOfCells;
        }
        for (int i = 0; i < m_numberOfCells; i++)
        {
            m_data.Add(new UIImageCell.QuadCellData { _res_id = m_resid is not null && i < m_resid.Length ? m_resid[i] : null });
        }
        ShowData();
        m_coverFlow.Relayout(needRefresh);
    }

    /// <summary>Sets item <paramref name="index"/> (padding the list with empty items up to it) and lays out.</summary>
    public void ModifyOrAddCellData(int index, string? res_id)
    {
        if (index < 0 || index > MAX_INDEX)
        {
            Logger.LogError("[CoverFlowRoot] item index " + index + " is outside 0.." + MAX_INDEX + "; nothing changed", this);
            return;
        }
        while (m_data.Count < index + 1)
        {
            m_data.Add(new UIImageCell.QuadCellData());
        }
        if (res_id is not null)
        {
            m_data[index] = new UIImageCell.QuadCellData { _res_id = res_id };
        }
        if (m_coverFlow is null)
        {
            return;
        }
        ShowData();
        m_coverFlow.Relayout(false);
    }

    /// <summary>Passes a spawn on to the script.</summary>
    public void OnCellSpawn_Cell(GameObject go, int index) => spawnDelegate?.Invoke(go, index);

    /// <summary>Passes a despawn on to the script.</summary>
    public void OnCellDeSpawn_Cell(GameObject go, int index) => despawnDelegate?.Invoke(go, index);

    /// <summary>Passes a click on to the script.</summary>
    public void OnClick_Cell(int index) => onClickDelegate?.Invoke(index);

    private void ShowData()
    {
        m_coverFlow!.Data?.Clear();
        var items = new List<object>(m_data.Count);
        foreach (UIImageCell.QuadCellData item in m_data)
        {
            items.Add(item);
        }
        m_coverFlow.Data = items;
    }
}
