namespace Engine.Assets.Build;

/// <summary>One cell of a visibility file as written: its box's minimum corner and where its data lies.</summary>
public sealed class VisibilityBakeCell
{
    public float MinX;
    public float MinY;
    public float MinZ;
    public byte ChunkIndex;
    public ushort DataOffset;
}
