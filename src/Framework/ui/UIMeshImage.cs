using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Draws its image as the polygon of a <see cref="UIMeshMask"/>, optionally clipped to the image's rectangle and
/// triangulated again; the sprite is mapped as over the rectangle. Moving this object or the mask re-cuts it.
/// </summary>
public class UIMeshImage : BaseMeshEffect
{
    public UIMeshMask? mask;

    public bool isRebuildMeshMask;

    private readonly List<UIVertex> m_UIVertices = new();
    private readonly UIMeshBuilder m_Builder = new();
    private Vector3 m_LastPos = Vector3.zero;
    private Quaternion m_LastRot = Quaternion.identity;
    private Vector3 m_LastScale = Vector3.one;
    private Vector3 m_LastMaskPos = Vector3.zero;
    private Quaternion m_LastMaskRot = Quaternion.identity;
    private Vector3 m_LastMaskScale = Vector3.one;
    private UIImage? m_Image;

    /// <summary>The image on the same object.</summary>
    public UIImage? image
    {
        get
        {
            if (m_Image is null || m_Image.IsDestroyed)
            {
                m_Image = GetComponent<UIImage>();
            }
            return m_Image;
        }
    }

    protected override void Update()
    {
        Transform own = transform;
        bool changed = own.localPosition != m_LastPos || own.localRotation != m_LastRot || own.localScale != m_LastScale;
        UIMeshMask? m = mask is not null && !mask.IsDestroyed ? mask : null;
        if (m is not null)
        {
            Transform t = m.transform;
            changed |= t.position != m_LastMaskPos || t.localRotation != m_LastMaskRot || t.localScale != m_LastMaskScale;
        }
        if (!changed)
        {
            return;
        }
        graphic?.SetVerticesDirty();
        m_LastPos = own.localPosition;
        m_LastRot = own.localRotation;
        m_LastScale = own.localScale;
        if (m is not null)
        {
            Transform t = m.transform;
            m_LastMaskPos = t.position;
            m_LastMaskRot = t.localRotation;
            m_LastMaskScale = t.localScale;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        UIImage? picture = image;
        if (!IsActive() || picture is null)
        {
            return;
        }
        Sprite? sprite = picture.overrideSprite;
        Vector4 uv = sprite is null ? Vector4.zero : UISprites.InnerUV(sprite);
        m_Builder.Build(vh, picture, mask, isRebuildMeshMask, uv, m_UIVertices);
    }
}
