using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>The click throttle and the grey helpers the selectable controls share.</summary>
internal static class ClickGate
{
    /// <summary>
    /// Accepts a click when the interval since the last accepted one has passed, then starts a new interval. Game
    /// time is the clock while it runs; while the time scale is 0 game time stands still, so the real clock measures
    /// the interval instead (a paused menu would otherwise take one click only).
    /// </summary>
    public static bool TryPass(ref float nextGameTime, ref float nextRealTime, float interval)
    {
        float now = Time.time;
        float real = Time.unscaledTime;
        if (Time.timeScale > 0f ? now < nextGameTime : real < nextRealTime)
        {
            return false;
        }
        nextGameTime = now + interval;
        nextRealTime = real + interval;
        return true;
    }

    /// <summary>
    /// Stores a control's disabled flag and makes it not interactable while disabled; false when the flag already had
    /// that value, so the caller's grey look is only redone on a change.
    /// </summary>
    public static bool TrySetDisabled(Selectable control, ref bool disabled, bool value)
    {
        if (disabled == value)
        {
            return false;
        }
        disabled = value;
        control.interactable = !value;
        return true;
    }

    /// <summary>A left click on an active control that passes the interval (which it then restarts).</summary>
    public static bool TryClick(UIBehaviour control, PointerEventData eventData, ref float nextGameTime, ref float nextRealTime, float interval) =>
        eventData.button == PointerEventData.InputButton.Left && control.IsActive() && TryPass(ref nextGameTime, ref nextRealTime, interval);

    /// <summary>Sets the grey look of a framework text or image; anything else (or nothing) is skipped.</summary>
    public static void Grey(Component? graphic, bool gray)
    {
        switch (graphic)
        {
            case UIImage image when !image.IsDestroyed:
                image.Gray = gray;
                break;
            case UITextBase text when !text.IsDestroyed:
                text.Gray = gray;
                break;
        }
    }

    /// <summary>Grey look of the framework image on <paramref name="rect"/>, when it has one.</summary>
    public static void GreyImageOn(Transform? rect, bool gray)
    {
        if (rect is not null && !rect.IsDestroyed)
        {
            Grey(rect.GetComponent<UIImage>(), gray);
        }
    }
}
