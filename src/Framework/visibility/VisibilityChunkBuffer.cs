using System;

namespace Nemora.OcclusionCulling;

/// <summary>One data chunk: raw bytes, or one compressed block when <see cref="UncompressedSize"/> is not 0.</summary>
public readonly struct VisibilityChunkBuffer
{
    private readonly FlatTable m_Table;
    private readonly int m_DataStart;
    private readonly int m_DataLength;

    internal VisibilityChunkBuffer(FlatTable table)
    {
        m_Table = table;
        table.GetVector(1, 1, out m_DataStart, out m_DataLength);
    }

    public ushort UncompressedSize => m_Table.GetUshort(0);

    public int DataLength => m_DataLength;

    public byte Data(int j) => (uint)j < (uint)m_DataLength ? m_Table.Buffer!.Get(m_DataStart + j) : (byte)0;

    /// <summary>The chunk's bytes inside the file's bytes, without a copy; empty when absent.</summary>
    public ArraySegment<byte> GetDataBytes()
    {
        if (m_DataLength == 0)
        {
            return ArraySegment<byte>.Empty;
        }
        return m_Table.Buffer!.ToArraySegment(m_DataStart, m_DataLength);
    }

    /// <summary>A copy of the chunk's bytes.</summary>
    public byte[] GetDataArray() => GetDataBytes().ToArray();
}
