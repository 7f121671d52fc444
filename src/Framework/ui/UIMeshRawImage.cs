using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Draws its raw image as the polygon of a <see cref="UIMeshMask"/> (see <see cref="UIMeshImage"/>), mapped through
/// the raw image's UV rectangle. Only this object's own moves re-cut it, not the mask's.
/// </summary>
public class UIMeshRawImage : BaseMeshEffect
{
    public UIMeshMask? mask;

    public bool isRebuildMeshMask;

    private readonly List<UIVertex> m_UIVertices = new();
    private readonly UIMeshBuilder m_Builder = new();
    private Vector3 m_LastPos = Vector3.zero;
    private Quaternion m_LastRot = Quaternion.identity;
    private Vector3 m_LastScale = Vector3.one;
    private UIRawImage? m_Image;

    /// <summary>The raw image on the same object.</summary>
    public UIRawImage? image
    {
        get
        {
            if (m_Image is null || m_Image.IsDestroyed)
            {
                m_Image = GetComponent<UIRawImage>();
            }
            return m_Image;
        }
    }

    protected override void Update()
    {
        Transform own = transform;
        if (own.localPosition == m_LastPos && own.localRotation == m_LastRot && own.localScale == m_LastScale)
        {
            return;
        }
        graphic?.SetVerticesDirty();
        m_LastPos = own.localPosition;
        m_LastRot = own.localRotation;
        m_LastScale = own.localScale;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        UIRawImage? picture = image;
        if (!IsActive() || picture is null)
        {
            return;
        }
        Rect r = picture.uvRect;
        Vector4 uv = picture.texture is null ? Vector4.zero : new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
        m_Builder.Build(vh, picture, mask, isRebuildMeshMask, uv, m_UIVertices);
    }
}
