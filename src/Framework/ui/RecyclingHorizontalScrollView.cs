using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>A recycling list that scrolls along x, data index 0 at the left.</summary>
public class RecyclingHorizontalScrollView : RecyclingScrollView
{
    protected override void Awake()
    {
        base.Awake();
        directionSign = 1;
        if (content is not null && content.GetComponent<GridLayoutGroup>() is { } grid && grid.constraint != GridLayoutGroup.Constraint.FixedRowCount)
        {
            Debug.LogError("[RecyclingHorizontalScrollView] unsupported GridLayoutGroup constraint", this);
        }
    }

    protected override float GetSize(RectTransform item) =>
        contentSpacing + (gridLayout is not null ? gridLayout.cellSize.x : LayoutUtility.GetPreferredWidth(item));

    protected override float GetDimension(Vector2 vector) => vector.x;

    protected override Vector2 GetVector(float value) => new(-value, 0f);

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        float reach = edgeReach;
        // Content that ends exactly at the right edge still gets one more row (the only inclusive entry test).
        if (viewBounds.max.x >= contentBounds.max.x - reach)
        {
            float size = NewItemAtEnd(), total = size;
            while (size > 0f && viewBounds.max.x > contentBounds.max.x + total)
            {
                size = NewItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.max.x < contentBounds.max.x - threshold)
        {
            float size = DeleteItemAtEnd(), total = size;
            while (size > 0f && viewBounds.max.x < contentBounds.max.x - threshold - total)
            {
                size = DeleteItemAtEnd();
                total += size;
            }
            changed |= total > 0f;
        }
        if (viewBounds.min.x < contentBounds.min.x + reach)
        {
            float size = NewItemAtStart(), total = size;
            while (size > 0f && viewBounds.min.x < contentBounds.min.x - total)
            {
                size = NewItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        else if (viewBounds.min.x > contentBounds.min.x + threshold)
        {
            float size = DeleteItemAtStart(), total = size;
            while (size > 0f && viewBounds.min.x > contentBounds.min.x + threshold + total)
            {
                size = DeleteItemAtStart();
                total += size;
            }
            changed |= total > 0f;
        }
        return changed;
    }
}
