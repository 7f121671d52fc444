using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The materials every text and image shares, copied on first use from the built-in materials of the application
/// (never the resource archives) and kept for the host's lifetime.
/// </summary>
internal sealed class UISharedMaterials : IDisposable
{
    public const string TEXT = "materials/UIText";
    public const string TEXT_OUTLINE = "materials/UITextOutline";
    public const string SPRITE_GRAY = "materials/SpriteGray";
    public const string SPRITE_GRAY_ETC = "materials/SpriteGrayETC";

    private Material? m_Text;
    private Material? m_TextOutline;
    private Material? m_SpriteGray;
    private Material? m_SpriteGrayEtc;

    /// <summary>The shared materials of the running host.</summary>
    public static UISharedMaterials Current => HostSlots.Require().Get<UISharedMaterials>();

    public Material? Text => Copy(ref m_Text, TEXT);

    public Material? TextOutline => Copy(ref m_TextOutline, TEXT_OUTLINE);

    public Material? SpriteGray => Copy(ref m_SpriteGray, SPRITE_GRAY);

    public Material? SpriteGrayEtc => Copy(ref m_SpriteGrayEtc, SPRITE_GRAY_ETC);

    public void Dispose()
    {
        Release(ref m_Text);
        Release(ref m_TextOutline);
        Release(ref m_SpriteGray);
        Release(ref m_SpriteGrayEtc);
    }

    private static Material? Copy(ref Material? slot, string path)
    {
        if (slot is not null && !slot.IsDestroyed)
        {
            return slot;
        }
        // The UI registers its built-in materials when it starts.
        _ = Graphic.defaultGraphicMaterial;
        Material? source = Resources.Load<Material>(path);
        slot = source is null ? null : new Material(source) { name = source.name };
        return slot;
    }

    private static void Release(ref Material? slot)
    {
        if (slot is not null && !slot.IsDestroyed)
        {
            Engine.Object.DestroyImmediate(slot);
        }
        slot = null;
    }
}
