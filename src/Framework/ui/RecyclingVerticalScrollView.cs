using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>A recycling list that scrolls along y, data index 0 at the top.</summary>
public class RecyclingVerticalScrollView : RecyclingScrollView
{
    protected override void Awake()
    {
        base.Awake();
        directionSign = -1;
        if (content is not null && content.GetComponent<GridLayoutGroup>() is { } grid && grid.constraint != GridLayoutGroup.Constraint.FixedColumnCount)
        {
            Debug.LogError("[RecyclingVerticalScrollView] unsupported GridLayoutGroup constraint", this);
        }
    }

    protected override float GetSize(RectTransform item) =>
        contentSpacing + (gridLayout is not null ? gridLayout.cellSize.y : LayoutUtility.GetPreferredHeight(item));

    protected override float GetDimension(Vector2 vector) => vector.y;

    protected override Vector2 GetVector(float value) => new(0f, value);

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        float reach = edgeReach;
        if (viewBounds.min.y < contentBounds.min.y + reach)
        {
            float size = NewItemAtEnd(), total = size;
            while (size > 0f && viewBounds.min.y < contentBounds.min.y - total)
            {
                size = NewItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.min.y > contentBounds.min.y + threshold)
        {
            float size = DeleteItemAtEnd(), total = size;
            while (size > 0f && viewBounds.min.y > contentBounds.min.y + threshold + total)
            {
                size = DeleteItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        if (viewBounds.max.y > contentBounds.max.y - reach)
        {
            float size = NewItemAtStart(), total = size;
            while (size > 0f && viewBounds.max.y > contentBounds.max.y + total)
            {
                size = NewItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.max.y < contentBounds.max.y - threshold)
        {
            float size = DeleteItemAtStart(), total = size;
            while (size > 0f && viewBounds.max.y < contentBounds.max.y - threshold - total)
            {
                size = DeleteItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        return changed;
    }
}
