using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Records which rectangle properties a layout controller drives, so that the driven values are known to come from
/// the controller; <see cref="Clear"/> releases them.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? m_Tracked;

    /// <summary>Marks <paramref name="properties"/> of <paramref name="rectTransform"/> as driven by <paramref name="driver"/>.</summary>
    public void Add(Object driver, RectTransform rectTransform, DrivenTransformProperties properties)
    {
        if (rectTransform is null)
        {
            return;
        }
        m_Tracked ??= new List<RectTransform>();
        if (rectTransform.drivenByObject == driver)
        {
            properties |= rectTransform.drivenProperties;
        }
        rectTransform.SetDriven(driver, properties);
        if (!m_Tracked.Contains(rectTransform))
        {
            m_Tracked.Add(rectTransform);
        }
    }

    /// <summary>Releases every property recorded since the last clear.</summary>
    public void Clear()
    {
        if (m_Tracked is null)
        {
            return;
        }
        for (int i = 0; i < m_Tracked.Count; i++)
        {
            RectTransform rt = m_Tracked[i];
            if (!rt.IsDestroyed)
            {
                rt.SetDriven(null, DrivenTransformProperties.None);
            }
        }
        m_Tracked.Clear();
    }
}
