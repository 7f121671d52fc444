using System.Collections.Generic;

namespace Engine.UI;

internal sealed partial class UISystem
{
    private readonly Dictionary<Canvas, CanvasDrawList> m_DrawListsByCanvas = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasDrawList> m_DrawLists = new();
    private readonly List<Canvas> m_Removed = new();
    private bool m_OrderDirty = true;

    /// <summary>The default UI material (made by the drawing layer).</summary>
    internal static Material? DefaultMaterial => null;

    /// <summary>A white texture for graphics without one.</summary>
    internal static Texture? WhiteTexture => null;

    /// <summary>The draw lists in drawing order (tests and the benchmark read them).</summary>
    internal List<CanvasDrawList> DrawLists => m_DrawLists;

    /// <summary>The draw list of a root (or sorting) canvas, or null.</summary>
    internal CanvasDrawList? DrawListOf(Canvas canvas) => m_DrawListsByCanvas.TryGetValue(canvas, out CanvasDrawList? list) ? list : null;

    private void InitDrawing()
    {
    }

    private void DetachDrawing()
    {
    }

    private void BuildDrawLists()
    {
        FlushDeferredLayout();
        bool force = m_OrderDirty;
        m_OrderDirty = false;
        foreach (CanvasDrawList list in m_DrawListsByCanvas.Values)
        {
            list.Used = false;
        }
        bool membership = false;
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvas c = Canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || (!c.overrideSorting && !c.isRootCanvas))
            {
                continue;
            }
            if (!m_DrawListsByCanvas.TryGetValue(c, out CanvasDrawList? list))
            {
                list = new CanvasDrawList(c);
                m_DrawListsByCanvas.Add(c, list);
                membership = true;
            }
            list.Used = true;
            list.Update(force);
        }
        foreach (KeyValuePair<Canvas, CanvasDrawList> pair in m_DrawListsByCanvas)
        {
            if (!pair.Value.Used)
            {
                m_Removed.Add(pair.Key);
            }
        }
        if (m_Removed.Count > 0)
        {
            membership = true;
            for (int i = 0; i < m_Removed.Count; i++)
            {
                m_DrawListsByCanvas.Remove(m_Removed[i]);
            }
            m_Removed.Clear();
        }
        if (membership || force)
        {
            SortDrawLists();
        }
    }

    private void SortDrawLists()
    {
        m_DrawLists.Clear();
        foreach (CanvasDrawList list in m_DrawListsByCanvas.Values)
        {
            m_DrawLists.Add(list);
        }
        for (int i = 1; i < m_DrawLists.Count; i++)
        {
            CanvasDrawList item = m_DrawLists[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(m_DrawLists[j].Canvas, item.Canvas))
            {
                m_DrawLists[j + 1] = m_DrawLists[j];
                j--;
            }
            m_DrawLists[j + 1] = item;
        }
        for (int i = 0; i < m_DrawLists.Count; i++)
        {
            m_DrawLists[i].Canvas.m_RenderOrder = i;
        }
    }

    // Lower sorting layer, then lower sorting order, draws first; ties keep the order canvases were enabled in.
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        if (a.sortingLayerID != b.sortingLayerID)
        {
            return a.sortingLayerID > b.sortingLayerID;
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder > b.sortingOrder;
        }
        return a.m_RegistrationIndex > b.m_RegistrationIndex;
    }
}
