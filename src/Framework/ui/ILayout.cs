using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The cover-flow layout engine: which cells exist for the fractional <see cref="CurrentIndex"/> (a window around
/// it, wrapped over the data), where each goes, and their drawing order. It owns no cells: it brings the view's list
/// to the window, taking cells from and giving them back to <see cref="CellPoolService"/>.
/// </summary>
public abstract class ILayout : GameBehaviour
{
    /// <summary>A cell object now shows data index <paramref name="index"/>.</summary>
    public delegate void CellSpawnDelegate(GameObject go, int index);

    /// <summary>A cell object that showed <paramref name="index"/> is about to go back to the pool.</summary>
    public delegate void CellDespawnDelegate(GameObject go, int index);

    // A cached comparison: sorting with a comparer object would make a delegate of it on every sort.
    private static readonly Comparison<ICell> s_Order = SortList;

    /// <summary>Tween time in seconds.</summary>
    public float m_animTime = 1f;

    /// <summary>Cells wanted at most.</summary>
    public int m_maxCells = 16;

    /// <summary>A cell object was given a data index.</summary>
    public CellSpawnDelegate? spawnDelegate;

    /// <summary>A cell object is about to go back to the pool.</summary>
    public CellDespawnDelegate? despawnDelegate;

    private readonly List<int> m_Needed = new();
    private readonly List<ICell> m_Sorted = new();
    private ICell?[] m_Slots = [];

    /// <summary>Nib name of the registered cell template.</summary>
    public string? NibInUse { get; set; }

    /// <summary>Added to every new cell's click event.</summary>
    public EventHandler? OnCellClick { get; set; }

    /// <summary>The fractional data index at the centre.</summary>
    public float CurrentIndex { get; set; }

    /// <summary>Ask the view to lay out in the next frame.</summary>
    public bool RequiresRelayout { get; set; }

    /// <summary>Place every cell at once in the next layout.</summary>
    public bool InstantLayout { get; set; }

    /// <summary>Call the spawn delegate again for kept cells in the next layout.</summary>
    public bool NeedRefreshLayout { get; set; }

    /// <summary>Cells wanted at most.</summary>
    public virtual int TotalCellsNeeded => m_maxCells;

    /// <summary>Whether the layout wraps around the data's ends.</summary>
    public virtual bool IndexWrap => false;

    /// <summary>Registers the cell template with the pool and takes its nib name.</summary>
    public void RegisterCell(ICell cell, EventHandler? onCellClick)
    {
        CellPoolService.Instance?.RegisterCell(cell);
        NibInUse = cell.NibName;
        if (onCellClick is not null)
        {
            OnCellClick = onCellClick;
        }
    }

    /// <summary>Brings <paramref name="cells"/> to the window for <see cref="CurrentIndex"/> over <paramref name="data"/> and places them.</summary>
    public virtual void Layout(List<object>? data, List<ICell> cells, bool dragging)
    {
        PrepareCells(data, cells);
        int count = data?.Count ?? 0;
        int n = Math.Min(TotalCellsNeeded, count);
        float bound = n / 2 + 0.5f;
        // The share of the way one drag step covers, the same for every cell of this frame.
        float step = FlowMotion.Step(Time.deltaTime, m_animTime);
        for (int i = 0; i < cells.Count; i++)
        {
            ICell cell = cells[i];
            bool instant = InstantLayout || cell.Snap;
            float offset = cell.Index - CurrentIndex;
            if (IndexWrap)
            {
                if (offset > bound)
                {
                    offset -= count;
                }
                else if (offset < -bound)
                {
                    offset += count;
                }
                // A cell that crossed the seam jumps instead of flying across.
                instant |= MathF.Abs(cell.LastLayoutOffset - offset) > bound;
            }
            cell.FlowIndexOffset = offset;
            cell.LastLayoutOffset = offset;
            // The cells are this object's children: their places are in its space, wherever the object itself stands.
            Place(cell, Position(offset, cell.Index), EulerAngle(offset, cell.Index), Scale(offset, cell.Index), instant, dragging, step);
        }
        UpdateZOrder(cells);
        RequiresRelayout = false;
        InstantLayout = false;
    }

    private void Place(ICell cell, Vector3 position, Vector3 angles, Vector3 scale, bool instant, bool dragging, float step)
    {
        Transform t = cell.transform;
        // The cells are the layout object's children: the snap, the drag step and the tween all work in its space.
        Quaternion rotation = angles == Vector3.zero ? Quaternion.identity : Quaternion.Euler(angles);
        bool moves = t.localPosition != position;
        bool turns = t.localRotation != rotation;
        bool grows = t.localScale != scale;
        if (instant || dragging)
        {
            FlowMotion.Stop(cell.Motion, cell.gameObject);
        }
        if (instant)
        {
            if (moves)
            {
                t.localPosition = position;
            }
            if (turns)
            {
                t.localRotation = rotation;
            }
            if (grows)
            {
                t.localScale = scale;
            }
            return;
        }
        if (dragging)
        {
            if (moves)
            {
                FlowMotion.MoveUpdate(t, position, step);
            }
            if (turns)
            {
                FlowMotion.RotateUpdate(t, rotation, step);
            }
            if (grows)
            {
                FlowMotion.ScaleUpdate(t, scale, step);
            }
            return;
        }
        if (moves || turns || grows)
        {
            FlowMotion motion = cell.Motion ??= FlowMotion.Of(t);
            if (moves)
            {
                motion.MoveTo(position, m_animTime, false);
            }
            if (turns)
            {
                motion.RotateTo(angles, m_animTime, false);
            }
            if (grows)
            {
                motion.ScaleTo(scale, m_animTime);
            }
        }
    }

    /// <summary>Fills <paramref name="indexs"/> with the data indices of the window, ascending before the wrap.</summary>
    public void GetNeededCellIndexs(List<int> indexs, int dataCount)
    {
        int n = Math.Min(TotalCellsNeeded, dataCount);
        int c = (int)MathF.Round(CurrentIndex);
        indexs.Clear();
        if (n <= 0)
        {
            return;
        }
        int h = n / 2;
        int first = n % 2 == 1 ? c - h : c - h + 1;
        for (int k = first; k <= c + h; k++)
        {
            int index = k < 0 ? k + dataCount : k >= dataCount ? k - dataCount : k;
            indexs.Add(index);
        }
    }

    /// <summary>Gives back the cells outside the window and takes new ones for the indices without a cell.</summary>
    public void PrepareCells(List<object>? data, List<ICell> cells)
    {
        int count = data?.Count ?? 0;
        GetNeededCellIndexs(m_Needed, count);
        int n = m_Needed.Count;
        if (m_Slots.Length < n)
        {
            m_Slots = new ICell?[n];
        }
        Array.Clear(m_Slots, 0, n);
        for (int i = 0; i < cells.Count; i++)
        {
            ICell cell = cells[i];
            cell.Snap = false;
            int slot = SlotOf(cell.Index, count);
            if (slot < 0 || m_Slots[slot] is not null)
            {
                despawnDelegate?.Invoke(cell.gameObject, cell.Index);
                cell.Data = null;
                cell.OnCellDestroy();
                cells.RemoveAt(i--);
                continue;
            }
            m_Slots[slot] = cell;
        }
        for (int k = 0; k < n; k++)
        {
            int index = m_Needed[k];
            ICell? kept = m_Slots[k];
            if (kept is not null)
            {
                if (NeedRefreshLayout)
                {
                    spawnDelegate?.Invoke(kept.gameObject, index);
                }
                if (index < count)
                {
                    kept.SetData(data![index]);
                }
                continue;
            }
            if (NibInUse is null || CellPoolService.Instance is not { } pool)
            {
                continue;
            }
            ICell cell = pool.CreateCell(NibInUse, this);
            cell.Init();
            cell.Index = index;
            cell.Snap = true;
            if (index < count)
            {
                cell.SetData(data![index]);
            }
            if (OnCellClick is not null)
            {
                cell.OnClickEvent += OnCellClick;
            }
            spawnDelegate?.Invoke(cell.gameObject, index);
            cells.Add(cell);
        }
        NeedRefreshLayout = false;
    }

    /// <summary>Stores -|offset| in every cell and sorts the drawing order: the centre cell last, on top.</summary>
    public void UpdateZOrder(List<ICell> cells)
    {
        // A list kept for the sort: a copy per layout would allocate every frame of a drag.
        m_Sorted.Clear();
        m_Sorted.AddRange(cells);
        for (int i = 0; i < m_Sorted.Count; i++)
        {
            ICell cell = m_Sorted[i];
            if (cell.FlowIndexOffset > 0f)
            {
                cell.FlowIndexOffset = -cell.FlowIndexOffset;
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Sorted).Sort(s_Order);
        for (int i = 0; i < m_Sorted.Count; i++)
        {
            m_Sorted[i].UpdateZOrder(i);
        }
        m_Sorted.Clear();
    }

    /// <summary>1 when <paramref name="a"/>'s offset is larger, -1 when smaller, 0 when equal.</summary>
    public static int SortList(ICell a, ICell b) => a.FlowIndexOffset > b.FlowIndexOffset ? 1 : a.FlowIndexOffset < b.FlowIndexOffset ? -1 : 0;

    /// <summary>-1, 0 or 1.</summary>
    public static int Sign(float x) => x > 0f ? 1 : x < 0f ? -1 : 0;

    /// <summary>The cell's Euler angles at <paramref name="indexOffset"/>, in the layout object's space.</summary>
    public abstract Vector3 EulerAngle(float indexOffset, int cellIndex);

    /// <summary>The cell's position at <paramref name="indexOffset"/>, in the layout object's space.</summary>
    public abstract Vector3 Position(float indexOffset, int cellIndex);

    /// <summary>The cell's scale at <paramref name="indexOffset"/>.</summary>
    public abstract Vector3 Scale(float indexOffset, int cellIndex);

    /// <summary>The cell's opacity (the layout does not use it).</summary>
    public virtual float Alpha(float indexOffset, int cellIndex) => 1f;

    // The window is one run of indices round the data, so an index's place in it is a subtraction: -1 outside it.
    private int SlotOf(int index, int count)
    {
        int n = m_Needed.Count;
        if (n == 0 || index < 0 || index >= count)
        {
            return -1;
        }
        int slot = (index - m_Needed[0] + count) % count;
        return slot < n && m_Needed[slot] == index ? slot : -1;
    }
}
