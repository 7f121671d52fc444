using System.Collections.Generic;

namespace Engine.Assets.Build;

/// <summary>
/// A baked visibility file as written: the version byte, the grid and tree values, and the buckets (null leaves
/// the bucket vector out). Every value is written as given, so damaged files can be made as easily as sound ones.
/// </summary>
public sealed class VisibilityBakeFile
{
    public byte Version = 6;
    public float OriginX;
    public float OriginZ;
    public float CellSizeXZ = 10f;
    public float CellSizeY = 10f;
    public int CellsPerBucket = 4;
    public int NumBucketInX = 1;
    public int NumBucketInZ = 1;
    public int VisibilityDataLength;
    public int CameraCullingLayer;
    public bool OptimizeLODCulled;
    public float QuadtreeWorldWidth = 1000f;
    public float QuadtreeWorldHeight = 1000f;
    public float QuadtreeWorldPositionX;
    public float QuadtreeWorldPositionY;
    public float QuadtreeWorldPositionZ;
    public float QuadtreeMinNodeSize = 10f;
    public float QuadtreeLoosenessVal = 1.25f;
    public List<VisibilityBakeBucket>? Buckets = new List<VisibilityBakeBucket>();
}
