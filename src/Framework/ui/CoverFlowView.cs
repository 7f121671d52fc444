using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The cover-flow carousel: owns the data, the cells in use and the layout, turns horizontal drags on the cells into
/// a fractional current index, snaps to the nearest item when a drag ends or a cell is tapped, and lays the cells out
/// in the frame after anything changed.
/// </summary>
public class CoverFlowView : GameBehaviour
{
    /// <summary>Where a drag is.</summary>
    public enum DragState
    {
        /// <summary>No drag.</summary>
        None = 0,

        /// <summary>Pressed on a cell; not yet moved far enough.</summary>
        Starting = 1,

        /// <summary>Moving the carousel.</summary>
        Dragging = 2,
    }

    /// <summary>A cell was clicked (or a drag started on it).</summary>
    public delegate void CellClickDelegate(int index);

    /// <summary>The cell template.</summary>
    public ICell? m_cell;

    /// <summary>The layout in use.</summary>
    public ILayout? m_layout;

    /// <summary>The nearest integer of the layout's current index (halves to even).</summary>
    public int m_CurrentIndex;

    /// <summary>A tap on a cell brings it to the centre.</summary>
    public bool m_tapSelectEnabled = true;

    /// <summary>Drags move the carousel.</summary>
    public bool m_dragEnabled = true;

    /// <summary>Index change per screen width of drag.</summary>
    public float m_dragSpeed = 1f;

    /// <summary>Accumulated drag, in screen fractions, that turns a start into a drag.</summary>
    public float m_minDragAmount = 0.05f;

    /// <summary>Largest drag step, in screen fractions, taken from one event.</summary>
    public float m_maxDragAmount = 0.2f;

    /// <summary>Where the drag is.</summary>
    public DragState m_dragState;

    /// <summary>Accumulated absolute drag while starting.</summary>
    public Vector2 m_totalDrag;

    /// <summary>The layout of the last frame.</summary>
    public ILayout? m_prevLayout;

    /// <summary>The data items.</summary>
    public List<object>? Data;

    /// <summary>The cells in use.</summary>
    public List<ICell> m_cells = new();

    /// <summary>Screen position of the dragging finger at the last event.</summary>
    public Vector2 m_lastPosition;

    /// <summary>A cell was clicked (or a drag started on it).</summary>
    public CellClickDelegate? clickDelegate;

    private EventHandler? m_OnCellClick;

    /// <summary>Lay out in the next frame.</summary>
    public bool Dirty { get; set; }

    protected override void Awake()
    {
        base.Awake();
        m_prevLayout = m_layout;
        m_OnCellClick = OnCellClickEvent;
        if (m_cell is not null && m_layout is not null)
        {
            m_layout.RegisterCell(m_cell, m_OnCellClick);
        }
        if (m_cell is not null)
        {
            foreach (ILayout other in GetComponents<ILayout>())
            {
                if (!ReferenceEquals(other, m_layout))
                {
                    other.RegisterCell(m_cell, m_OnCellClick);
                }
            }
        }
        m_cells = new List<ICell>();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(m_layout, m_prevLayout))
        {
            if (m_layout is not null)
            {
                m_layout.InstantLayout = true;
                m_layout.CurrentIndex = m_prevLayout?.CurrentIndex ?? m_layout.CurrentIndex;
            }
            Dirty = true;
            m_prevLayout = m_layout;
        }
        if (m_layout is not null && (Dirty || m_layout.RequiresRelayout))
        {
            m_layout.Layout(Data, m_cells, m_dragState == DragState.Dragging);
            Dirty = false;
        }
    }

    /// <summary>Lays out at once in the next frame; <paramref name="needRefresh"/> binds the kept cells again.</summary>
    public void Relayout(bool needRefresh)
    {
        Dirty = true;
        if (m_layout is null)
        {
            return;
        }
        m_layout.InstantLayout = true;
        if (needRefresh)
        {
            m_layout.NeedRefreshLayout = true;
        }
    }

    /// <summary>Switches to <paramref name="layout"/>, keeping the current index.</summary>
    public void SetLayout(ILayout layout)
    {
        if (m_cell is not null)
        {
            layout.RegisterCell(m_cell, m_OnCellClick ??= OnCellClickEvent);
        }
        layout.CurrentIndex = m_layout?.CurrentIndex ?? layout.CurrentIndex;
        m_prevLayout = m_layout;
        m_layout = layout;
        Dirty = true;
        layout.InstantLayout = true;
    }

    /// <summary>A tap on the cell of <paramref name="index"/>.</summary>
    public void OnClick(TouchGesture gesture, int index) => clickDelegate?.Invoke(index);

    /// <summary>A drag starts on the cell of <paramref name="index"/>; it counts as a click on it.</summary>
    public void OnUI_DragStart(TouchGesture gesture, int index)
    {
        if (gesture.GetTouchFingerByIndex(0) is not { } finger)
        {
            return;
        }
        m_dragState = DragState.Starting;
        m_lastPosition = finger.position;
        m_totalDrag = Vector2.zero;
        clickDelegate?.Invoke(index);
    }

    /// <summary>A drag step: past the start threshold it moves the current index.</summary>
    public void OnDrag(TouchGesture gesture)
    {
        if (!m_dragEnabled || m_layout is null || Data is null || Data.Count < 1 || m_dragState == DragState.None)
        {
            return;
        }
        if (gesture.GetTouchFingerByIndex(0) is not { } finger)
        {
            StopDrag();
            return;
        }
        Vector2 d = m_lastPosition - finger.position;
        float dx = Mathf.Clamp(d.x / Screen.width, -m_maxDragAmount, m_maxDragAmount);
        float dy = Mathf.Clamp(d.y / Screen.height, -m_maxDragAmount, m_maxDragAmount);
        if (m_dragState == DragState.Starting)
        {
            m_totalDrag.x += MathF.Abs(dx);
            m_totalDrag.y += MathF.Abs(dy);
            if (m_totalDrag.x >= m_minDragAmount || m_totalDrag.y >= m_minDragAmount)
            {
                m_dragState = DragState.Dragging;
            }
        }
        if (m_dragState == DragState.Dragging)
        {
            float index = m_layout.CurrentIndex + dx * m_dragSpeed;
            if (m_layout.IndexWrap)
            {
                index = Wrap(index, Data.Count);
            }
            m_layout.CurrentIndex = index;
            Dirty = true;
        }
        m_CurrentIndex = (int)MathF.Round(m_layout.CurrentIndex);
        m_lastPosition = finger.position;
    }

    /// <summary>The end of a UI drag: snaps to the nearest item.</summary>
    public void OnDragEnd() => StopDrag();

    /// <summary>Ends any drag and snaps the current index to the nearest item.</summary>
    public void StopDrag()
    {
        m_dragState = DragState.None;
        m_totalDrag = Vector2.zero;
        Dirty = true;
        if (m_layout is null)
        {
            return;
        }
        int count = Data?.Count ?? 0;
        float index = MathF.Round(m_layout.CurrentIndex);
        if (m_layout.IndexWrap)
        {
            index = Wrap(index, count);
        }
        else
        {
            index = Mathf.Clamp(index, 0f, Math.Max(0, count - 1));
        }
        m_layout.CurrentIndex = index;
        m_CurrentIndex = (int)index;
    }

    /// <summary>A click raised by a cell: the tapped item glides to the centre (not while dragging).</summary>
    public void OnCellClickEvent(object? sender, EventArgs e)
    {
        if (!m_tapSelectEnabled || m_dragState == DragState.Dragging)
        {
            return;
        }
        if (sender is ICell cell && m_layout is not null)
        {
            StopDrag();
            m_layout.CurrentIndex = cell.Index;
            Dirty = true;
        }
    }

    private static float Wrap(float index, int count)
    {
        if (index < 0f)
        {
            return index + count;
        }
        return index >= count ? index - count : index;
    }
}
