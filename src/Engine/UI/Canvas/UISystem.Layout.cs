using System.Collections.Generic;

namespace Engine.UI;

internal sealed partial class UISystem
{
    // Layout roots queued this frame, so a root is queued once however often it is marked.
    internal readonly Dictionary<RectTransform, LayoutRebuilder> PendingLayoutRoots = new(ReferenceEqualityComparer.Instance);

    private readonly List<RectTransform> m_DeferredLayout = new();

    /// <summary>Queues a layout mark for the next canvas update (marks made inside a layout rebuild).</summary>
    internal void DeferLayout(RectTransform rect)
    {
        if (!m_DeferredLayout.Contains(rect))
        {
            m_DeferredLayout.Add(rect);
        }
    }

    private void FlushDeferredLayout()
    {
        if (m_DeferredLayout.Count == 0)
        {
            return;
        }
        for (int i = 0; i < m_DeferredLayout.Count; i++)
        {
            RectTransform rt = m_DeferredLayout[i];
            if (!rt.IsDestroyed)
            {
                LayoutRebuilder.MarkLayoutForRebuild(rt);
            }
        }
        m_DeferredLayout.Clear();
    }
}
