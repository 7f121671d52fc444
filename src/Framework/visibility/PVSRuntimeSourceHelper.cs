using Google.FlatBuffers;

namespace Nemora.OcclusionCulling;

/// <summary>
/// A decoded visibility source: the header values copied once, and the root table, which keeps the file's bytes
/// and serves the buckets on demand (buckets, cells and chunks are never copied out of the file).
/// </summary>
public class PVSRuntimeSourceHelper
{
    public float m_VisibilityCellBucketOriginX;
    public float m_VisibilityCellBucketOriginZ;
    public float m_VisibilityCellSizeXZ;
    public float m_VisibilityCellSizeY;
    public int m_CellsPerBucket;
    public int m_NumBucketInX;
    public int m_NumBucketInZ;
    public int m_VisibilityDataLength;
    public int m_CameraCullingLayer;
    public bool m_OptimizeLODCulled;
    public float m_QuadtreeWorldWidth;
    public float m_QuadtreeWorldHeight;
    public float m_QuadtreeWorldPositionX;
    public float m_QuadtreeWorldPositionY;
    public float m_QuadtreeWorldPositionZ;
    public float m_QuadtreeMinNodeSize;
    public float m_QuadtreeLoosenessVal;
    public PVSRuntimeSourceBuffer m_SourceBuffer;

    /// <summary>Reads the buffer that begins at byte 1 of <paramref name="data"/>; a damaged root leaves every value 0.</summary>
    public PVSRuntimeSourceHelper(byte[] data)
    {
        if (data.Length < 1 || !PVSRuntimeSourceBuffer.TryGetRoot(new ByteBuffer(data, 1), out PVSRuntimeSourceBuffer root))
        {
            return;
        }
        m_SourceBuffer = root;
        m_VisibilityCellBucketOriginX = root.MVisibilityCellBucketOriginX;
        m_VisibilityCellBucketOriginZ = root.MVisibilityCellBucketOriginZ;
        m_VisibilityCellSizeXZ = root.MVisibilityCellSizeXZ;
        m_VisibilityCellSizeY = root.MVisibilityCellSizeY;
        m_CellsPerBucket = root.MCellsPerBucket;
        m_NumBucketInX = root.MNumBucketInX;
        m_NumBucketInZ = root.MNumBucketInZ;
        m_VisibilityDataLength = root.MVisibilityDataLength;
        m_CameraCullingLayer = root.MCameraCullingLayer;
        m_OptimizeLODCulled = root.MOptimizeLODCulled;
        m_QuadtreeWorldWidth = root.MQuadtreeWorldWidth;
        m_QuadtreeWorldHeight = root.MQuadtreeWorldHeight;
        m_QuadtreeWorldPositionX = root.MQuadtreeWorldPositionX;
        m_QuadtreeWorldPositionY = root.MQuadtreeWorldPositionY;
        m_QuadtreeWorldPositionZ = root.MQuadtreeWorldPositionZ;
        m_QuadtreeMinNodeSize = root.MQuadtreeMinNodeSize;
        m_QuadtreeLoosenessVal = root.MQuadtreeLoosenessVal;
    }

    /// <summary>Bucket <paramref name="index"/>, or none when the vector is absent or the index outside it.</summary>
    public VisibilityBucketBuffer? GetVisibilityCellBuckets(int index) => m_SourceBuffer.MVisibilityCellBuckets(index);
}
