using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>The press-scale animation of the buttons and toggles: grow while pressed, shrink back on release.</summary>
internal static class PressScale
{
    /// <summary>Grows <paramref name="control"/> on a left press it accepts (active and interactable) while <paramref name="scale"/> is on.</summary>
    public static void OnDown(Selectable control, PointerEventData eventData, bool scale, Vector3 defaultScale, float factor, float duration)
    {
        if (scale && Accepts(control, eventData))
        {
            Down(control.transform, defaultScale, factor, duration);
        }
    }

    /// <summary>Shrinks <paramref name="control"/> back on a left release it accepts while <paramref name="scale"/> is on.</summary>
    public static void OnUp(Selectable control, PointerEventData eventData, bool scale, Vector3 defaultScale, float duration)
    {
        if (scale && Accepts(control, eventData))
        {
            Up(control.transform, defaultScale, duration);
        }
    }

    private static void Down(Transform target, Vector3 defaultScale, float factor, float duration) =>
        target.CDOScale(defaultScale * factor, duration, 0f, null, Ease.OutSine, LoopType.Once).SetEase(Ease.Linear);

    private static void Up(Transform target, Vector3 defaultScale, float duration)
    {
        CTweenManager.KillObjCTween(target, false);
        target.CDOScale(defaultScale, duration, 0f, null, Ease.OutSine, LoopType.Once);
    }

    private static bool Accepts(Selectable control, PointerEventData eventData) =>
        control.IsActive() && control.IsInteractable() && eventData.button == PointerEventData.InputButton.Left;
}
