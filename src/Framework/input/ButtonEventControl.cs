using System;
using Engine;
using Engine.EventSystems;

namespace Nemora;

/// <summary>
/// Press, hold and release callbacks for any UI object, from the event system's pointer-down and pointer-up calls.
/// Holds are measured in real time, so a paused game still measures them; the long-press callback fires at most once
/// per press, 0.5 s after it.
/// </summary>
public class ButtonEventControl : GameBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public delegate void PointerDownDelegate();

    public delegate void PointerUpDelegate(float fInterval);

    public delegate void PointerTapLongDelegate();

    private const float LONG_PRESS_TIME = 0.5f;

    public PointerDownDelegate? pointerDownDelegate;

    /// <summary>Called on release with the seconds the press lasted.</summary>
    public PointerUpDelegate? pointerUpDelegate;

    public PointerTapLongDelegate? pointerTapLongDelegate;

    // Working state under the control's own names.
    [NonSerialized]
    internal float _fTimeDown;

    [NonSerialized]
    internal bool _isDown;

    [NonSerialized]
    internal bool _isCallFunc;

    public void OnPointerDown(PointerEventData eventData)
    {
        _fTimeDown = Time.realtimeSinceStartup;
        _isDown = true;
        pointerDownDelegate?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerUpDelegate?.Invoke(Time.realtimeSinceStartup - _fTimeDown);
        _fTimeDown = 0f;
        _isCallFunc = false;
        _isDown = false;
    }

    protected override void Update()
    {
        if (!_isDown || _isCallFunc || pointerTapLongDelegate == null)
        {
            return;
        }
        if (Time.realtimeSinceStartup - _fTimeDown >= LONG_PRESS_TIME)
        {
            _isCallFunc = true;
            pointerTapLongDelegate();
        }
    }
}
