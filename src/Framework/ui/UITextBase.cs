using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The engine's UI text with the framework's looks: a grey state (every vertex drawn opaque mid grey, for disabled
/// controls), a switch to the shared outline material, and the sound-event names that scripts read.
/// </summary>
public class UITextBase : Text
{
    public string SFXOnClickDown = string.Empty;

    public string SFXOnClickUp = string.Empty;

    public string SFXOnClick = string.Empty;

    [SerializeField]
    private bool m_Gray;

    [SerializeField]
    private bool m_Outline;

    /// <summary>The shared material of texts with a dynamic font.</summary>
    public static Material? defaultTextMaterial => UISharedMaterials.Current.Text;

    /// <summary>The shared material of outlined texts with a dynamic font.</summary>
    public static Material? defaultTextOutlineMaterial => UISharedMaterials.Current.TextOutline;

    /// <summary>Draw every vertex in opaque mid grey, whatever the text's colour.</summary>
    public bool Gray
    {
        get => m_Gray;
        set
        {
            if (m_Gray != value)
            {
                m_Gray = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Draw with the shared outline material (texts with a dynamic font only).</summary>
    public bool Outline
    {
        get => m_Outline;
        set
        {
            if (m_Outline != value)
            {
                m_Outline = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>
    /// Used when no material is assigned: with a dynamic font the shared outline or text material, otherwise the
    /// engine's default UI material.
    /// </summary>
    public override Material? defaultMaterial
    {
        get
        {
            Font? f = font;
            if (f is not null && f.dynamic)
            {
                Material? shared = m_Outline ? defaultTextOutlineMaterial : defaultTextMaterial;
                if (shared is not null)
                {
                    return shared;
                }
            }
            return defaultGraphicMaterial;
        }
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        base.OnPopulateMesh(toFill);
        ApplyGray(toFill);
    }

    /// <summary>In the grey state, recolours every vertex of <paramref name="toFill"/> opaque mid grey.</summary>
    protected void ApplyGray(VertexHelper toFill)
    {
        if (!m_Gray)
        {
            return;
        }
        Color32 grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        UIVertex vertex = default;
        int count = toFill.currentVertCount;
        for (int i = 0; i < count; i++)
        {
            toFill.PopulateUIVertex(ref vertex, i);
            vertex.color = grey;
            toFill.SetUIVertex(vertex, i);
        }
    }
}
