using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Rebuilds the layout below one layout root: sizes are computed children first (horizontal, then vertical after
/// the horizontal rectangles were set), rectangles are set parents first, and on each object the self-controllers
/// (fitters) run before the groups. A root is queued once per frame however often it is marked.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private enum Pass
    {
        InputHorizontal,
        InputVertical,
        SetHorizontal,
        SetVertical,
    }

    [ThreadStatic]
    private static Stack<LayoutRebuilder>? s_Pool;

    [ThreadStatic]
    private static Stack<List<Component>>? s_Lists;

    private RectTransform? m_ToRebuild;

    private LayoutRebuilder()
    {
    }

    /// <summary>The layout root.</summary>
    public Transform transform => m_ToRebuild!;

    /// <summary>True when the root is gone.</summary>
    public bool IsDestroyed => m_ToRebuild is null || m_ToRebuild.IsDestroyed;

    /// <summary>
    /// Queues the layout that <paramref name="rect"/> takes part in for this frame: the topmost enabled layout group
    /// above it, or <paramref name="rect"/> itself when it has a layout controller.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed)
        {
            return;
        }
        List<Component> list = RentList();
        try
        {
            RectTransform root = rect;
            for (RectTransform? parent = rect.parent as RectTransform; parent is not null; parent = parent.parent as RectTransform)
            {
                if (!HasEnabled<ILayoutGroup>(parent, list))
                {
                    break;
                }
                root = parent;
            }
            if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect, list))
            {
                return;
            }
            MarkLayoutRootForRebuild(root);
        }
        finally
        {
            ReturnList(list);
        }
    }

    /// <summary>Runs the layout below <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed)
        {
            return;
        }
        LayoutRebuilder rebuilder = Rent(layoutRoot);
        try
        {
            rebuilder.Rebuild(CanvasUpdate.Layout);
        }
        finally
        {
            Return(rebuilder);
        }
    }

    /// <inheritdoc/>
    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || IsDestroyed)
        {
            return;
        }
        RectTransform root = m_ToRebuild!;
        Calculate(root, Pass.InputHorizontal);
        Control(root, Pass.SetHorizontal);
        Calculate(root, Pass.InputVertical);
        Control(root, Pass.SetVertical);
    }

    /// <inheritdoc/>
    public void LayoutComplete()
    {
        UISystem? system = UISystem.Find();
        if (m_ToRebuild is not null && system is not null && system.PendingLayoutRoots.TryGetValue(m_ToRebuild, out LayoutRebuilder? pending) && ReferenceEquals(pending, this))
        {
            system.PendingLayoutRoots.Remove(m_ToRebuild);
        }
        Return(this);
    }

    /// <inheritdoc/>
    public void GraphicUpdateComplete()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => "(Layout Rebuilder for) " + (m_ToRebuild?.name ?? "nothing");

    private static void MarkLayoutRootForRebuild(RectTransform root)
    {
        UISystem? system = UISystem.TryGet();
        if (system is null || system.PendingLayoutRoots.ContainsKey(root))
        {
            return;
        }
        LayoutRebuilder rebuilder = Rent(root);
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder))
        {
            system.PendingLayoutRoots.Add(root, rebuilder);
        }
        else
        {
            Return(rebuilder);
        }
    }

    private static void Calculate(RectTransform rect, Pass pass)
    {
        List<Component> list = RentList();
        try
        {
            Collect<ILayoutElement>(rect, list);
            List<Component> groups = RentList();
            bool hasGroup = HasEnabled<ILayoutGroup>(rect, groups);
            ReturnList(groups);

            // Without a layout element or group here the subtree is not part of this layout; deeper layouts are their own roots.
            if (list.Count == 0 && !hasGroup)
            {
                return;
            }
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    Calculate(child, pass);
                }
            }
            for (int i = 0; i < list.Count; i++)
            {
                var element = (ILayoutElement)list[i];
                Invoke(list[i], element, pass);
            }
        }
        finally
        {
            ReturnList(list);
        }
    }

    private static void Control(RectTransform rect, Pass pass)
    {
        List<Component> list = RentList();
        try
        {
            Collect<ILayoutController>(rect, list);
            if (list.Count == 0)
            {
                return;
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is ILayoutSelfController && !list[i].IsDestroyed)
                {
                    Invoke(list[i], null, pass);
                }
            }
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (c is ILayoutSelfController || c.IsDestroyed)
                {
                    continue;
                }
                // A scroll view does not lay out its own content's rectangle.
                if (c is ScrollRect scroll && ReferenceEquals(scroll.content, rect))
                {
                    continue;
                }
                Invoke(c, null, pass);
            }
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    Control(child, pass);
                }
            }
        }
        finally
        {
            ReturnList(list);
        }
    }

    private static void Invoke(Component c, ILayoutElement? element, Pass pass)
    {
        try
        {
            switch (pass)
            {
                case Pass.InputHorizontal:
                    element!.CalculateLayoutInputHorizontal();
                    break;
                case Pass.InputVertical:
                    element!.CalculateLayoutInputVertical();
                    break;
                case Pass.SetHorizontal:
                    ((ILayoutController)c).SetLayoutHorizontal();
                    break;
                case Pass.SetVertical:
                    ((ILayoutController)c).SetLayoutVertical();
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }

    private static void Collect<T>(RectTransform rect, List<Component> into) where T : class
    {
        into.Clear();
        List<Component> all = rect.gameObject.m_Components;
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled))
            {
                into.Add(c);
            }
        }
    }

    private static bool HasEnabled<T>(RectTransform rect, List<Component> scratch) where T : class
    {
        Collect<T>(rect, scratch);
        bool any = scratch.Count > 0;
        scratch.Clear();
        return any;
    }

    private static LayoutRebuilder Rent(RectTransform root)
    {
        Stack<LayoutRebuilder> pool = s_Pool ??= new Stack<LayoutRebuilder>();
        LayoutRebuilder r = pool.Count > 0 ? pool.Pop() : new LayoutRebuilder();
        r.m_ToRebuild = root;
        return r;
    }

    private static void Return(LayoutRebuilder r)
    {
        r.m_ToRebuild = null;
        (s_Pool ??= new Stack<LayoutRebuilder>()).Push(r);
    }

    internal static List<Component> RentList()
    {
        Stack<List<Component>> lists = s_Lists ??= new Stack<List<Component>>();
        return lists.Count > 0 ? lists.Pop() : new List<Component>();
    }

    internal static void ReturnList(List<Component> list)
    {
        list.Clear();
        (s_Lists ??= new Stack<List<Component>>()).Push(list);
    }
}
