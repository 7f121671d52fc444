/*
 * Builds a scene in code with four scrolling views on one canvas and hands part of their behaviour
 * to a Lua script. Build sets up the camera, the event system and the canvas, then registers
 * inactive templates in a SpawnPool under string keys. The list methods refer to those templates
 * only by key, so a key has to match on both sides. View, Rect and Label are the shared builders
 * beneath them. The script runs last, because it looks up two of the views by object name and
 * fills the carousel.
 */
using System;
using Engine;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// A test scene for the recycled lists (<c>--scene lists</c>): a paged grid of 45 items three pages wide that a swipe
/// turns, an accordion of four sections whose header clicks a script hears, a long list bent onto an arc, and a
/// carousel of ten cards that a drag turns and a tap reports to a script.
/// </summary>
internal static class ListsScene
{
    /// <summary>
    /// Find goes by object name, so 'Accordion' and 'Carousel' must stay equal to the names given
    /// in the methods below. The delegates and the cell count of 10 are set before RefillCells, so
    /// the refill already works with them.
    /// </summary>
    private const string SCRIPT = @"
local tbl = Engine.GameObject.Find('Accordion'):GetComponent(Nemora.LoopSectionTableView)
tbl.clickSectionDelegate = function(s) Nemora.Logger.Log('[lists.lua] section ' .. s .. ' opened') end
tbl.clickSectionCellDelegate = function(s, c) Nemora.Logger.Log('[lists.lua] cell ' .. s .. '.' .. c .. ' clicked') end
local root = Engine.GameObject.Find('Carousel'):GetComponent(Nemora.CoverFlowRoot)
root.m_numberOfCells = 10
root.onClickDelegate = function(index) Nemora.Logger.Log('[lists.lua] card ' .. index .. ' clicked') end
root:RefillCells(false)
";

    private static readonly Color s_Back = new(0.1f, 0.11f, 0.14f, 1f);
    private static readonly Color s_Panel = new(0.05f, 0.05f, 0.07f, 1f);
    private static readonly Color s_Header = new(0.2f, 0.3f, 0.75f, 1f);
    private static readonly Color s_Cell = new(0.12f, 0.5f, 0.25f, 1f);
    private static readonly Color s_Item = new(0.35f, 0.35f, 0.5f, 1f);
    private static readonly Color s_Bent = new(0.9f, 0.58f, 0.12f, 1f);

    public static void Build()
    {
        SceneParts.MainCamera(s_Back);

        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        var canvasObject = new GameObject("UIRootCanvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        // The pool sits on the canvas object, so templates parented to pool.transform are children
        // of the canvas and would show among the views if they were left active.
        SpawnPool pool = canvasObject.AddComponent<SpawnPool>();
        pool.AddTemplate("page", Page(pool));
        pool.AddTemplate("item", Row(pool, "Item", 36, s_Item, false));
        pool.AddTemplate("header", Row(pool, "Header", 44, s_Header, true));
        pool.AddTemplate("row", Row(pool, "Row", 34, s_Cell, false));
        pool.AddTemplate("bent", Bent(pool));

        Paged(canvasObject.transform, pool);
        Accordion(canvasObject.transform, pool);
        Curved(canvasObject.transform, pool);
        Carousel(canvasObject.transform);
        ScreenTouch.instance.Create();

        ClientScripts.Start().DoString(SCRIPT, "lists.lua");
        Console.WriteLine("lists scene: swipe the pages at the top, click the accordion's headers, drag the curved list");
    }

    // Three pages of 200 side by side; each page a grid of 3 x 6 items.
    private static void Paged(Transform canvas, SpawnPool pool)
    {
        RecyclingScrollView pages = View<RecyclingHorizontalScrollView>(canvas, "Pages", new Vector2(20, 440), new Vector2(600, 260), pool, false);
        pages.prefabName = "page";
        var row = pages.content!.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        LoopPageScrollRect paged = pages.gameObject.AddComponent<LoopPageScrollRect>();
        // Runs per spawned page and gives its grid a delegate that numbers the items across pages.
        // With 18 items to a page, item 5 of page 2 shows 2 * 18 + 5 = 41. The handler is set
        // before the two calls below, so that pages they spawn already have it.
        paged.SpawnPageEnd = page => page.spawnDelegate = (go, index, _, pageIndex) =>
            go.GetComponentInChildren<UIText>(true)!.text = (pageIndex * paged.cellCountPerPage + index).ToString(System.Globalization.CultureInfo.InvariantCulture);
        paged.Initialize();
        // At 18 items to a page, 45 items fill two pages and leave 9 for the third.
        paged.UpdatePageViewData(45);
    }

    private static void Accordion(Transform canvas, SpawnPool pool)
    {
        RecyclingScrollView list = View<RecyclingVerticalScrollView>(canvas, "Accordion", new Vector2(20, 20), new Vector2(300, 400), pool, true);
        list.content!.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
        LoopSectionTableView table = list.gameObject.AddComponent<LoopSectionTableView>();
        table.cellNumberForSections = [3, 2, 4, 3];
        table.sectionName = "header";
        table.sectionCellName = "row";
        table.inAnimation = true;
        // Headers and cells come through the same delegate; a cellIndex below zero marks a header.
        // Section 2 with cellIndex 1 gives "item 2.1", and with -1 it gives "Section 2". Row adds
        // no LoopSectionCell, so one has to be on the object by the time this runs.
        table.tSpawnDelegate = (go, index, _) =>
        {
            LoopSectionCell cell = go.GetComponent<LoopSectionCell>()!;
            go.GetComponentInChildren<UIText>(true)!.text = cell.cellIndex < 0 ? "Section " + cell.sectionIndex : "    item " + cell.sectionIndex + "." + cell.cellIndex;
        };
    }

    private static void Curved(Transform canvas, SpawnPool pool)
    {
        RecyclingScrollView list = View<RecyclingVerticalScrollView>(canvas, "Curved", new Vector2(360, 20), new Vector2(300, 400), pool, true);
        list.prefabName = "bent";
        list.totalCount = 500;
        list.spawnDelegate = (go, index, _) => go.GetComponentInChildren<UIText>(true)!.text = "Row " + index;
        RecyclingScrollViewExtend bend = list.gameObject.AddComponent<RecyclingScrollViewExtend>();
        // These settings go in before Init, and Init before the refill, so the bend is set up when
        // the rows are filled in.
        bend.scrollType = RecyclingScrollViewExtend.ScrollType.Curve;
        bend.curveDirType = RecyclingScrollViewExtend.CurveDirType.Right;
        bend.curveAngle = 40f;
        bend.Init();
        list.RefillCells(0);
    }

    // Cards 54 apart round a point at the right; the script fills the root and hears the taps.
    private static void Carousel(Transform canvas)
    {
        RectTransform template = Rect(canvas, "Card", new Vector2(84, 130));
        // The picture by resource id stays empty here (no bundles in this scene); the face carries the card's looks.
        template.gameObject.AddComponent<UIImage>();
        UIImageCell cell = template.gameObject.AddComponent<UIImageCell>();
        RectTransform face = Rect(template, "Face", new Vector2(80, 126));
        // Neither the face nor its label takes raycasts, so a tap lands on the card's own UIImage
        // underneath.
        face.gameObject.AddComponent<Image>().raycastTarget = false;
        Label(face, 18, Color.white);
        template.gameObject.SetActive(false);

        var go = new GameObject("Carousel", typeof(RectTransform));
        // Stays inactive while the components are added, so that the cell, layout and view
        // references are in place before the object is activated.
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = new Vector2(975, 220);
        CoverFlowLayout layout = go.AddComponent<CoverFlowLayout>();
        layout.m_width = 54f;
        layout.m_animTime = 0.4f;
        CoverFlowView view = go.AddComponent<CoverFlowView>();
        view.m_cell = cell;
        view.m_layout = layout;
        CoverFlowRoot root = go.AddComponent<CoverFlowRoot>();
        root.m_coverFlow = view;
        go.SetActive(true);
        root.spawnDelegate = (card, index) =>
        {
            // Child 0 is the face, the first object parented to the template. The hue runs from 0
            // for card 0 to 0.9 for card 9, which relies on the 10 cells the script asks for.
            card.transform.GetChild(0).GetComponent<Image>()!.color = Color.HSVToRGB(index / 10f, 0.6f, 0.85f);
            card.GetComponentInChildren<UIText>(true)!.text = "Card " + index;
        };
    }

    // A view placed by its lower-left corner (its pivot at its centre: the arc is drawn round it).
    private static T View<T>(Transform parent, string name, Vector2 corner, Vector2 size, SpawnPool pool, bool vertical)
        where T : RecyclingScrollView, new()
    {
        RectTransform view = Rect(parent, name, size);
        view.anchorMin = view.anchorMax = Vector2.zero;
        // The pivot is central, so half the size is added: corner (20, 440) with size (600, 260)
        // gives (320, 570).
        view.anchoredPosition = corner + size / 2f;
        view.gameObject.AddComponent<Image>().color = s_Panel;
        view.gameObject.AddComponent<RectMask2D>();
        T list = view.gameObject.AddComponent<T>();
        list.horizontal = !vertical;
        list.vertical = vertical;
        list.spawnPool = pool;
        RectTransform content = Rect(view, "Content", Vector2.zero);
        // Vertical content spans the top edge and grows downwards; horizontal content spans the
        // left edge and grows to the right. The pivot lies on that same edge, so a change in
        // length does not move the start of the list.
        content.anchorMin = vertical ? new Vector2(0, 1) : Vector2.zero;
        content.anchorMax = vertical ? Vector2.one : new Vector2(0, 1);
        content.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        ContentSizeFitter fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            var rows = content.gameObject.AddComponent<VerticalLayoutGroup>();
            rows.childControlWidth = true;
            rows.childControlHeight = true;
            rows.childForceExpandHeight = false;
        }
        else
        {
            // No layout group is added on this branch; the caller supplies one, as Paged does with
            // its HorizontalLayoutGroup. Without it the fitter would have no preferred width to
            // work from.
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        list.content = content;
        return list;
    }

    private static Transform Page(SpawnPool pool)
    {
        RectTransform page = Rect(pool.transform, "Page", new Vector2(200, 260));
        page.gameObject.AddComponent<Image>().color = new Color(0.16f, 0.17f, 0.22f, 1f);
        page.gameObject.AddComponent<LayoutElement>().preferredWidth = 200;
        RecyclingVerticalScrollView grid = page.gameObject.AddComponent<RecyclingVerticalScrollView>();
        grid.horizontal = false;
        grid.prefabName = "item";
        RectTransform content = Rect(page, "Content", Vector2.zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        GridLayoutGroup tiles = content.gameObject.AddComponent<GridLayoutGroup>();
        // Three columns fill the page exactly: 6 + 3 * 60 + 2 * 4 + 6 = 200. Six rows take 6 * 36
        // + 5 * 2 = 226 of the 260 in height, which leaves room for the page number, 22 high and 6
        // above the bottom edge.
        tiles.cellSize = new Vector2(60, 36);
        tiles.spacing = new Vector2(4, 2);
        tiles.padding = new RectOffset(6, 6, 0, 0);
        tiles.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        tiles.constraintCount = 3;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        grid.content = content;
        LoopPageCell cell = page.gameObject.AddComponent<LoopPageCell>();
        RectTransform number = Rect(page, "Number", new Vector2(0, 22));
        number.anchorMin = Vector2.zero;
        number.anchorMax = new Vector2(1, 0);
        number.pivot = new Vector2(0.5f, 0);
        number.anchoredPosition = new Vector2(0, 6);
        Text text = number.gameObject.AddComponent<UIText>();
        text.fontSize = 16;
        text.alignment = TextAnchor.MiddleCenter;
        cell.text = text;
        page.gameObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// The height is given twice, as the size and as preferredHeight, because a vertical layout
    /// group that controls its children's height goes by the second. In a page's grid the cellSize
    /// decides instead. The name matters too: "Item" gets no toggle and no event trigger.
    /// </summary>
    private static Transform Row(SpawnPool pool, string name, float height, Color color, bool header)
    {
        RectTransform row = Rect(pool.transform, name, new Vector2(200, height));
        row.gameObject.AddComponent<Image>().color = color;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        if (name != "Item")
        {
            row.gameObject.AddComponent<Toggle>();
            row.gameObject.AddComponent<EventTrigger>();
        }
        if (header)
        {
            row.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
        }
        Label(row, header ? 18 : 15, Color.white);
        row.gameObject.SetActive(false);
        return row;
    }

    // The first child is the part that bends.
    private static Transform Bent(SpawnPool pool)
    {
        RectTransform row = Rect(pool.transform, "Bent", new Vector2(300, 44));
        // The outer row only holds 44 units in the layout and draws nothing itself. The bar inside
        // is 38 high, so neighbours show a gap of 6, and moving the bar leaves the list's spacing
        // alone.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
        RectTransform bar = Rect(row, "Visual", new Vector2(200, 38));
        bar.gameObject.AddComponent<Image>().color = s_Bent;
        Label(bar, 16, Color.black);
        row.gameObject.SetActive(false);
        return row;
    }

    private static void Label(Transform parent, int size, Color color)
    {
        RectTransform text = Rect(parent, "Label", Vector2.zero);
        text.anchorMin = Vector2.zero;
        text.anchorMax = Vector2.one;
        text.offsetMin = new Vector2(8, 0);
        UIText label = text.gameObject.AddComponent<UIText>();
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
    }

    /// <summary>
    /// The size goes into sizeDelta, which is the true size only while the anchors coincide.
    /// Callers that stretch the anchors afterwards pass zero along that axis, so the rect matches
    /// its parent there.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }
}
