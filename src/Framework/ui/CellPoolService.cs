using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The pool of the cover-flow cells: a template per nib name and, per nib name, every cell made from it. A cell given
/// back waits, inactive, under the pool's object for the next <see cref="CreateCell"/> of its nib.
/// </summary>
public class CellPoolService : CFSingleton<CellPoolService>
{
    private readonly Dictionary<string, ICell> m_Nibs = new();
    private readonly Dictionary<string, List<ICell>> m_Pools = new();

    /// <summary>Registers (or replaces) a template under its own nib name.</summary>
    public void RegisterCell(ICell cell) => m_Nibs[cell.NibName] = cell;

    /// <summary>Registers (or replaces) a template under <paramref name="nib"/>.</summary>
    public void RegisterCellForNib(ICell cell, string nib) => m_Nibs[nib] = cell;

    /// <summary>An active cell of <paramref name="nib"/> under <paramref name="owner"/>: an idle one if there is one, else a new copy.</summary>
    public ICell CreateCell(string nib, Component? owner)
    {
        if (nib is null || !m_Nibs.TryGetValue(nib, out ICell? template) || template.IsDestroyed)
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No Prefab registered for {0}", nib));
        }
        if (!m_Pools.TryGetValue(nib, out List<ICell>? pool))
        {
            pool = new List<ICell>();
            m_Pools[nib] = pool;
        }
        for (int i = 0; i < pool.Count; i++)
        {
            ICell cell = pool[i];
            if (cell.IsDestroyed)
            {
                // Destroyed with the object it was parented under; the list still held it.
                pool.RemoveAt(i--);
                continue;
            }
            if (!cell.IsActive)
            {
                cell.SetActive(true, owner);
                return cell;
            }
        }
        ICell made = template.CreateCell();
        made.SetActive(true, owner);
        pool.Add(made);
        return made;
    }
}
