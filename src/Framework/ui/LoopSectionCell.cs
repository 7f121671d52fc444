using Engine;

namespace Nemora;

/// <summary>A row's place in a <see cref="LoopSectionTableView"/>: its section, its cell (-1 on a header) and whether it is selected.</summary>
public class LoopSectionCell : GameBehaviour
{
    /// <summary>The section of the row; -1 while in the pool.</summary>
    public int sectionIndex = -1;

    /// <summary>The cell within its section; -1 on a header and while in the pool.</summary>
    public int cellIndex = -1;

    /// <summary>A header's expanded flag, or a cell's selected flag.</summary>
    public bool select;
}
