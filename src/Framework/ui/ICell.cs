using System;
using Engine;

namespace Nemora;

/// <summary>
/// A cover-flow cell: shows one data item at a data index, is placed by the layout and pooled by
/// <see cref="CellPoolService"/> under its template's <see cref="NibName"/>.
/// </summary>
public abstract class ICell : GameBehaviour
{
    /// <summary>Raised with this cell as sender when the cell is clicked; the layout adds the view's handler.</summary>
    public event EventHandler? OnClickEvent;

    /// <summary>Data index shown.</summary>
    public int Index { get; set; }

    /// <summary>Place this cell at once in the next layout.</summary>
    public bool Snap { get; set; }

    /// <summary>The offset from the current index at the last layout (never positive once the layout is done).</summary>
    public float FlowIndexOffset { get; set; }

    /// <summary>In use (not waiting in the pool).</summary>
    public bool IsActive { get; set; }

    /// <summary>The data item shown.</summary>
    public object? Data { get; set; }

    /// <summary>The pool key of the cell's template.</summary>
    public abstract string NibName { get; }

    // The signed offset of the previous layout, for the seam test (FlowIndexOffset is negated for the drawing order).
    internal float LastLayoutOffset { get; set; }

    // The cell's tween state, once the layout tweened it.
    internal FlowMotion? Motion { get; set; }

    /// <summary>Called when the cell is taken from the pool for a layout.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Shows <paramref name="data"/>.</summary>
    public virtual void SetData(object? data) => Data = data;

    /// <summary>Gives the cell back: it waits, inactive and cleared, under the pool's object.</summary>
    public virtual void OnCellDestroy()
    {
        IsActive = false;
        Data = null;
        OnClickEvent = null;
        Index = 0;
        FlowIndexOffset = 0f;
        LastLayoutOffset = 0f;
        if (CellPoolService.Instance is { } pool)
        {
            transform.SetParent(pool.transform, false);
        }
        gameObject.SetActive(false);
    }

    /// <summary>Takes the cell into use again.</summary>
    public virtual void OnCellReuse()
    {
        IsActive = true;
        gameObject.SetActive(true);
    }

    /// <summary>A copy of this template.</summary>
    public ICell CreateCell() => Instantiate(this);

    /// <summary>Active: parented under <paramref name="owner"/>'s object (when given) and reused; inactive: given back.</summary>
    public void SetActive(bool active, Component? owner)
    {
        if (active)
        {
            if (owner is not null && !owner.IsDestroyed)
            {
                transform.SetParent(owner.transform, false);
            }
            OnCellReuse();
        }
        else
        {
            OnCellDestroy();
        }
    }

    /// <summary>Sets the cell's place among its siblings (later ones draw on top).</summary>
    public void UpdateZOrder(int order)
    {
        // Already there (the common case while dragging): no search of the siblings.
        Transform? parent = transform.parent;
        if (parent is not null && (uint)order < (uint)parent.childCount && ReferenceEquals(parent.GetChild(order), transform))
        {
            return;
        }
        transform.SetSiblingIndex(order);
    }

    /// <summary>Raises <see cref="OnClickEvent"/>.</summary>
    public void OnClick() => OnClickEvent?.Invoke(this, EventArgs.Empty);

    /// <summary>The engine's click on the cell's collider (a press released over it).</summary>
    public void OnColliderClick() => OnClick();
}
