using System.Collections.Generic;
using Engine;

namespace Nemora.Tests.input;

/// <summary>A stand-in UI event system: screen rectangles (origin bottom left) in front-to-back order.</summary>
internal sealed class FakeUI : ITouchUISystem
{
    private readonly List<(GameObject Go, Rect Rect)> m_Elements = new();
    private readonly Dictionary<GameObject, GameObject> m_DragHandlers = new();

    public int pixelDragThreshold { get; set; } = 10;

    public int Raycasts { get; private set; }

    /// <summary>Adds an element behind those added before; it takes its own drags unless <paramref name="dragHandler"/> names another.</summary>
    public GameObject Add(string name, Rect rect, GameObject? dragHandler = null)
    {
        var go = new GameObject(name);
        m_Elements.Add((go, rect));
        m_DragHandlers[go] = dragHandler ?? go;
        return go;
    }

    /// <summary>An element that takes no drags at all (none of its ancestors does either).</summary>
    public GameObject AddWithoutDrag(string name, Rect rect)
    {
        GameObject go = Add(name, rect);
        m_DragHandlers.Remove(go);
        return go;
    }

    public void RaycastAll(Vector2 screenPosition, List<GameObject> results)
    {
        Raycasts++;
        foreach ((GameObject go, Rect rect) in m_Elements)
        {
            if (rect.Contains(screenPosition))
            {
                results.Add(go);
            }
        }
    }

    public GameObject? GetDragHandler(GameObject target) => m_DragHandlers.TryGetValue(target, out GameObject? h) ? h : null;
}
