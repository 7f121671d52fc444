using System.Collections.Generic;

namespace Engine.UI;

/// <summary>Lookups shared by the masks and the maskable graphics.</summary>
public static class MaskUtilities
{
    [System.ThreadStatic]
    private static List<Component>? s_Components;

    /// <summary>Tells the stencil-maskable elements below <paramref name="mask"/> (not on its object) to re-evaluate.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        List<Component> list = s_Components ??= new List<Component>();
        mask.GetComponentsInChildren(false, list);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IMaskable maskable && !ReferenceEquals(list[i].gameObject, mask.gameObject))
            {
                maskable.RecalculateMasking();
            }
        }
        list.Clear();
    }

    /// <summary>Tells the clippable elements below <paramref name="mask"/> (not on its object) to find their rect mask again.</summary>
    public static void Notify2DMaskStateChanged(Component mask)
    {
        List<Component> list = s_Components ??= new List<Component>();
        mask.GetComponentsInChildren(false, list);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IClippable clippable && !ReferenceEquals(list[i].gameObject, mask.gameObject))
            {
                clippable.RecalculateClipping();
            }
        }
        list.Clear();
    }

    /// <summary>The transform of the top canvas above <paramref name="start"/>, stopping at one that overrides sorting.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Canvas? found = null;
        for (Transform? t = start; t is not null; t = t.parent)
        {
            Canvas? c = t.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled)
            {
                found = c;
                if (c.overrideSorting)
                {
                    break;
                }
            }
        }
        return found?.transform;
    }

    /// <summary>The number of enabled stencil masks above <paramref name="transform"/> (not on it), up to <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(transform, stopAfter))
        {
            return depth;
        }
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Mask? m = t.GetComponent<Mask>();
            if (m is not null && m.MaskEnabled() && m.graphic is not null && m.graphic.IsActive())
            {
                depth++;
            }
            if (ReferenceEquals(t, stopAfter))
            {
                break;
            }
        }
        return depth;
    }

    /// <summary>True when <paramref name="child"/> is <paramref name="father"/> or lies below it.</summary>
    public static bool IsDescendantOrSelf(Transform? father, Transform? child)
    {
        if (father is null || child is null)
        {
            return false;
        }
        return child.IsChildOf(father);
    }

    /// <summary>
    /// The nearest active rect mask above the element's object (a mask on the element's own object does not clip
    /// it), or null when a canvas that overrides sorting lies between them.
    /// </summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        Transform start = clippable.gameObject.transform;
        for (Transform? t = start.parent; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeInHierarchy)
            {
                continue;
            }
            RectMask2D? mask = t.GetComponent<RectMask2D>();
            if (mask is null || !mask.isActiveAndEnabled)
            {
                continue;
            }
            // A canvas that sorts on its own between the mask and the element breaks the clipping.
            for (Transform? c = start; c is not null && !ReferenceEquals(c, t); c = c.parent)
            {
                Canvas? canvas = c.GetComponent<Canvas>();
                if (canvas is not null && canvas.isActiveAndEnabled && canvas.overrideSorting)
                {
                    return null;
                }
            }
            return mask;
        }
        return null;
    }

    /// <summary>Fills <paramref name="masks"/> with <paramref name="clipper"/> and the active rect masks above it, up to a canvas that overrides sorting.</summary>
    public static void GetRectMasksForClip(RectMask2D clipper, List<RectMask2D> masks)
    {
        masks.Clear();
        for (Transform? t = clipper.transform; t is not null; t = t.parent)
        {
            RectMask2D? mask = t.GetComponent<RectMask2D>();
            if (mask is not null && mask.isActiveAndEnabled)
            {
                masks.Add(mask);
            }
            Canvas? canvas = t.GetComponent<Canvas>();
            if (canvas is not null && canvas.isActiveAndEnabled && (canvas.overrideSorting || canvas.isRootCanvas))
            {
                break;
            }
        }
    }
}
