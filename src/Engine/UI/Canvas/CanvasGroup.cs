using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Settings for the subtree under its object: an alpha multiplied into every graphic, whether its selectables are
/// interactable, and whether its graphics take raycasts. Groups multiply with the groups above them unless
/// <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField]
    private float m_Alpha = 1f;

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private bool m_BlocksRaycasts = true;

    [SerializeField]
    private bool m_IgnoreParentGroups;

    /// <summary>Opacity multiplied into the subtree's graphics, 0 to 1.</summary>
    public float alpha
    {
        get => m_Alpha;
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_Alpha != v)
            {
                m_Alpha = v;
                Changed();
            }
        }
    }

    /// <summary>Whether the selectables of the subtree accept input.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable != value)
            {
                m_Interactable = value;
                Changed();
            }
        }
    }

    /// <summary>Whether the graphics of the subtree can be hit by raycasts.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set
        {
            if (m_BlocksRaycasts != value)
            {
                m_BlocksRaycasts = value;
                Changed();
            }
        }
    }

    /// <summary>Whether groups above this one are ignored.</summary>
    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups != value)
            {
                m_IgnoreParentGroups = value;
                Changed();
            }
        }
    }

    /// <summary>A raycast passes this group's graphics when the group does not block raycasts.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected override void OnTransformParentChanged() => Changed();

    private void Changed()
    {
        if (m_GameObject is null || IsDestroyed)
        {
            return;
        }
        UISystem.Find()?.MarkOrderDirty();
        UISystem.BroadcastCanvasGroupChanged(transform);
    }

    /// <summary>The combined alpha of the enabled groups at or above <paramref name="t"/>.</summary>
    internal static float InheritedAlpha(Transform? t)
    {
        float alpha = 1f;
        for (; t is not null; t = t.parent)
        {
            var list = t.gameObject.m_Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    alpha *= g.m_Alpha;
                    if (g.m_IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }
        return alpha;
    }

    /// <summary>Whether the enabled groups at or above <paramref name="t"/> allow interaction.</summary>
    internal static bool AllowsInteraction(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var list = t.gameObject.m_Components;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.m_Interactable)
                    {
                        return false;
                    }
                    stop |= g.m_IgnoreParentGroups;
                }
            }
            if (stop)
            {
                return true;
            }
        }
        return true;
    }
}
