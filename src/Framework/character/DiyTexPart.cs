using Engine;

namespace Nemora;

/// <summary>A texture part: its texture and where it goes in the base texture (pixels, origin bottom left).</summary>
public sealed class DiyTexPart : DataAsset
{
#pragma warning disable IDE1006 // field names as scripts and authored parts bind them
    public Texture2D? m_tex2D;

    public Rect m_rectOrgPosSize;
#pragma warning restore IDE1006

    /// <summary>(x, y, width, height) of the part's rectangle.</summary>
    public Vector4 OrgRectToVector4() => new(m_rectOrgPosSize.x, m_rectOrgPosSize.y, m_rectOrgPosSize.width, m_rectOrgPosSize.height);
}
