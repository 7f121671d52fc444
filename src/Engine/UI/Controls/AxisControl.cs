using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// What a slider and a scrollbar share: a value laid along one axis of a track, in one of four directions numbered
/// alike in both (left to right, right to left, bottom to top, top to bottom), stepped by navigation moves along that
/// axis and set by dragging.
/// </summary>
internal static class AxisControl
{
    public const int HORIZONTAL = 0;
    public const int VERTICAL = 1;

    public static int AxisOf(int direction) => direction is 0 or 1 ? HORIZONTAL : VERTICAL;

    /// <summary>Whether the value grows towards the left or the bottom.</summary>
    public static bool IsReversed(int direction) => direction is 1 or 3;

    /// <summary>Flips the control's own rectangle when a new direction changes the axis or the sense.</summary>
    public static void FlipRectLayouts(Transform transform, int oldDirection, int newDirection)
    {
        if (transform is not RectTransform rt)
        {
            return;
        }
        if (AxisOf(newDirection) != AxisOf(oldDirection))
        {
            RectTransformUtility.FlipLayoutAxes(rt, true, true);
        }
        if (IsReversed(newDirection) != IsReversed(oldDirection))
        {
            RectTransformUtility.FlipLayoutOnAxis(rt, AxisOf(newDirection), true, true);
        }
    }

    /// <summary>
    /// The sign a navigation move steps the value by: along the axis with no neighbour that way, +1 towards the
    /// value's end and -1 towards its start; 0 when the move should navigate instead.
    /// </summary>
    public static int MoveSign(Selectable control, MoveDirection move, int direction)
    {
        if (!control.IsActive() || !control.IsInteractable())
        {
            return 0;
        }
        bool horizontal = AxisOf(direction) == HORIZONTAL;
        int sign = move switch
        {
            MoveDirection.Left when horizontal && control.FindSelectableOnLeft() is null => -1,
            MoveDirection.Right when horizontal && control.FindSelectableOnRight() is null => 1,
            MoveDirection.Up when !horizontal && control.FindSelectableOnUp() is null => 1,
            MoveDirection.Down when !horizontal && control.FindSelectableOnDown() is null => -1,
            _ => 0,
        };
        return IsReversed(direction) ? -sign : sign;
    }

    /// <summary>With automatic navigation, moves along the control's own axis change its value instead of leaving it.</summary>
    public static bool KeepsMoves(Selectable control, int direction, int axis) =>
        control.navigation.mode == Navigation.Mode.Automatic && AxisOf(direction) == axis;

    public static bool MayDrag(Selectable control, PointerEventData eventData) =>
        control.IsActive() && control.IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    /// <summary>Where a press on the handle took hold of it, in the handle's local space; false for a press off the handle.</summary>
    public static bool TryGrab(RectTransform handle, PointerEventData eventData, out Vector2 local)
    {
        Vector2 press = eventData.pointerPressRaycast.screenPosition;
        local = Vector2.zero;
        return RectTransformUtility.RectangleContainsScreenPoint(handle, press, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, press, eventData.pressEventCamera, out local);
    }

    /// <summary>
    /// The dragging pointer's place on the track as a fraction of <paramref name="travel"/> (clamped to 0..1, from the
    /// far end for reversed directions), less the <paramref name="grab"/> offset; false when there is no travel or
    /// the pointer misses the track's plane.
    /// </summary>
    public static bool TryDragFraction(RectTransform track, PointerEventData eventData, Vector2 grab, float travel, int direction, out float fraction)
    {
        fraction = 0f;
        if (travel <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out Vector2 local))
        {
            return false;
        }
        float along = Mathf.Clamp01((local - track.rect.position - grab)[AxisOf(direction)] / travel);
        fraction = IsReversed(direction) ? 1f - along : along;
        return true;
    }

    /// <summary>
    /// Drives <paramref name="rect"/>'s anchors to the stretch from <paramref name="start"/> to start + length of its
    /// parent along the axis, counted from the direction's start; across the axis it fills the parent.
    /// </summary>
    public static void Span(ref DrivenRectTransformTracker tracker, Object driver, RectTransform rect, int direction, float start, float length)
    {
        tracker.Add(driver, rect, DrivenTransformProperties.Anchors);
        Vector2 min = Vector2.zero;
        Vector2 max = Vector2.one;
        int a = AxisOf(direction);
        if (IsReversed(direction))
        {
            min[a] = 1f - start - length;
            max[a] = 1f - start;
        }
        else
        {
            min[a] = start;
            max[a] = start + length;
        }
        rect.SetLayout(min, max, rect.sizeDelta, rect.pivot);
    }
}
