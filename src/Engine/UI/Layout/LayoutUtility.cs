using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// The sizes of a rectangle as layout sees them: of the layout elements on its object, the highest priority that
/// gives a value (0 or more) wins, and among equal priorities the largest value.
/// </summary>
public static class LayoutUtility
{
    /// <summary>Minimum size on axis 0 (width) or 1 (height).</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>Preferred size on axis 0 or 1.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>Flexible size on axis 0 or 1.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>Minimum width.</summary>
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>Preferred width (never below the minimum).</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    /// <summary>Flexible width.</summary>
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    /// <summary>Minimum height.</summary>
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>Preferred height (never below the minimum).</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    /// <summary>Flexible height.</summary>
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    /// <summary>One size of the rectangle by the priority rule, or <paramref name="defaultValue"/> when no element gives one.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>One size of the rectangle by the priority rule, with the element that gave it.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect is null || rect.IsDestroyed)
        {
            return 0f;
        }
        float value = defaultValue;
        int best = int.MinValue;
        List<Component> all = rect.gameObject.m_Components;
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (c is not ILayoutElement element || c.IsDestroyed || (c is Behaviour b && !b.isActiveAndEnabled))
            {
                continue;
            }
            int priority = element.layoutPriority;
            if (priority < best)
            {
                continue;
            }
            float v = property(element);
            if (v < 0f)
            {
                continue;
            }
            if (priority > best)
            {
                value = v;
                best = priority;
                source = element;
            }
            else if (v > value)
            {
                value = v;
                source = element;
            }
        }
        return value;
    }
}
