namespace Nemora.OcclusionCulling;

/// <summary>One bucket of the cell grid: its cells and the data chunks they point into.</summary>
public readonly struct VisibilityBucketBuffer
{
    private readonly FlatTable m_Table;
    private readonly int m_CellsStart;
    private readonly int m_CellsLength;
    private readonly int m_ChunksStart;
    private readonly int m_ChunksLength;

    internal VisibilityBucketBuffer(FlatTable table)
    {
        m_Table = table;
        table.GetVector(0, 4, out m_CellsStart, out m_CellsLength);
        table.GetVector(1, 4, out m_ChunksStart, out m_ChunksLength);
    }

    public int CellsLength => m_CellsLength;

    public int CellDataChunksLength => m_ChunksLength;

    /// <summary>Cell <paramref name="j"/>, or none outside the vector or when damaged.</summary>
    public VisibilityCellBuffer? Cells(int j)
    {
        if ((uint)j >= (uint)m_CellsLength)
        {
            return null;
        }
        FlatTable t = m_Table.GetTableElement(m_CellsStart, j);
        return t.IsValid ? new VisibilityCellBuffer(t) : null;
    }

    /// <summary>Chunk <paramref name="j"/>, or none outside the vector or when damaged.</summary>
    public VisibilityChunkBuffer? CellDataChunks(int j)
    {
        if ((uint)j >= (uint)m_ChunksLength)
        {
            return null;
        }
        FlatTable t = m_Table.GetTableElement(m_ChunksStart, j);
        return t.IsValid ? new VisibilityChunkBuffer(t) : null;
    }
}
