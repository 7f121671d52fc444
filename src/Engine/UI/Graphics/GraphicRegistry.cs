using System.Collections.Generic;

namespace Engine.UI;

/// <summary>The enabled graphics of each canvas, which the raycaster tests.</summary>
public static class GraphicRegistry
{
    private static readonly List<Graphic> s_Empty = new();

    /// <summary>Adds <paramref name="graphic"/> to <paramref name="c"/>'s list.</summary>
    public static void RegisterGraphicForCanvas(Canvas? c, Graphic graphic)
    {
        if (c is null || graphic is null)
        {
            return;
        }
        UISystem system = UISystem.Get();
        if (!system.GraphicsByCanvas.TryGetValue(c, out IndexedSet<Graphic>? set))
        {
            set = new IndexedSet<Graphic>();
            system.GraphicsByCanvas.Add(c, set);
        }
        set.AddUnique(graphic);
    }

    /// <summary>Removes <paramref name="graphic"/> from <paramref name="c"/>'s list.</summary>
    public static void UnregisterGraphicForCanvas(Canvas? c, Graphic graphic)
    {
        if (c is null || graphic is null)
        {
            return;
        }
        UISystem? system = UISystem.Find();
        if (system is not null && system.GraphicsByCanvas.TryGetValue(c, out IndexedSet<Graphic>? set))
        {
            set.Remove(graphic);
            if (set.Count == 0)
            {
                system.GraphicsByCanvas.Remove(c);
            }
        }
    }

    /// <summary>The graphics registered for <paramref name="canvas"/> (do not change the list).</summary>
    public static IList<Graphic> GetGraphicsForCanvas(Canvas canvas)
    {
        UISystem? system = UISystem.Find();
        return system is null ? s_Empty : ListFor(system, canvas);
    }

    internal static List<Graphic> ListFor(UISystem system, Canvas canvas) =>
        canvas is not null && system.GraphicsByCanvas.TryGetValue(canvas, out IndexedSet<Graphic>? set) ? set.Items : s_Empty;
}
