namespace Nemora.OcclusionCulling;

/// <summary>One cell: the minimum corner of its box and where its data lies.</summary>
public readonly struct VisibilityCellBuffer
{
    private readonly FlatTable m_Table;

    internal VisibilityCellBuffer(FlatTable table) => m_Table = table;

    public float MinX => m_Table.GetFloat(0);

    public float MinY => m_Table.GetFloat(1);

    public float MinZ => m_Table.GetFloat(2);

    public byte ChunkIndex => m_Table.GetByte(3);

    public ushort DataOffset => m_Table.GetUshort(4);
}
