namespace Engine.UI;

/// <summary>One draw call of a canvas: a run of triangles with one material, texture, alpha texture and clip rectangle.</summary>
internal struct CanvasBatch
{
    public Material? Material;
    public Texture? Texture;
    public Texture? AlphaTexture;
    public bool HasClip;
    public Rect ClipRect;
    public Vector2 Softness;
    public int IndexStart;
    public int IndexCount;
    public int VertexStart;
    public int VertexCount;

    public readonly bool SameState(Material? material, Texture? texture, Texture? alphaTexture, bool hasClip, Rect clipRect, Vector2 softness) =>
        ReferenceEquals(Material, material) && ReferenceEquals(Texture, texture) && ReferenceEquals(AlphaTexture, alphaTexture) && HasClip == hasClip
        && (!hasClip || (ClipRect.Equals(clipRect) && Softness.Equals(softness)));
}
