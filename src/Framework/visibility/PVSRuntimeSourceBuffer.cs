using Google.FlatBuffers;

namespace Nemora.OcclusionCulling;

/// <summary>The root table of a baked visibility file, read in place.</summary>
public readonly struct PVSRuntimeSourceBuffer
{
    private readonly FlatTable m_Table;
    private readonly int m_BucketsStart;
    private readonly int m_BucketsLength;

    private PVSRuntimeSourceBuffer(FlatTable table)
    {
        m_Table = table;
        if (!table.GetVector(10, 4, out m_BucketsStart, out m_BucketsLength))
        {
            m_BucketsStart = 0;
            m_BucketsLength = -1;
        }
    }

    /// <summary>The root table of <paramref name="bb"/>, whose root offset sits at the buffer's position; false when damaged.</summary>
    public static bool TryGetRoot(ByteBuffer bb, out PVSRuntimeSourceBuffer root)
    {
        FlatTable table = FlatTable.Root(bb);
        root = table.IsValid ? new PVSRuntimeSourceBuffer(table) : default;
        return table.IsValid;
    }

    public ByteBuffer? ByteBuffer => m_Table.Buffer;

    public float MVisibilityCellBucketOriginX => m_Table.GetFloat(0);

    public float MVisibilityCellBucketOriginZ => m_Table.GetFloat(1);

    public float MVisibilityCellSizeXZ => m_Table.GetFloat(2);

    public float MVisibilityCellSizeY => m_Table.GetFloat(3);

    public int MCellsPerBucket => m_Table.GetInt(4);

    public int MNumBucketInX => m_Table.GetInt(5);

    public int MNumBucketInZ => m_Table.GetInt(6);

    public int MVisibilityDataLength => m_Table.GetInt(7);

    public int MCameraCullingLayer => m_Table.GetInt(8);

    public bool MOptimizeLODCulled => m_Table.GetBool(9);

    public float MQuadtreeWorldWidth => m_Table.GetFloat(11);

    public float MQuadtreeWorldHeight => m_Table.GetFloat(12);

    public float MQuadtreeWorldPositionX => m_Table.GetFloat(13);

    public float MQuadtreeWorldPositionY => m_Table.GetFloat(14);

    public float MQuadtreeWorldPositionZ => m_Table.GetFloat(15);

    public float MQuadtreeMinNodeSize => m_Table.GetFloat(16);

    public float MQuadtreeLoosenessVal => m_Table.GetFloat(17);

    /// <summary>Elements the bucket vector really holds; -1 when it is absent or does not fit the file.</summary>
    internal int BucketsLength => m_BucketsLength;

    /// <summary>Bucket <paramref name="j"/>, or none when the vector is absent, the index outside it or the table damaged.</summary>
    public VisibilityBucketBuffer? MVisibilityCellBuckets(int j)
    {
        if ((uint)j >= (uint)m_BucketsLength)
        {
            return null;
        }
        FlatTable t = m_Table.GetTableElement(m_BucketsStart, j);
        return t.IsValid ? new VisibilityBucketBuffer(t) : null;
    }
}
