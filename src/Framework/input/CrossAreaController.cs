using System;
using Engine;

namespace Nemora;

/// <summary>
/// A square touch pad: a click on its background jumps the knob there, a drag that began on the knob moves it, and
/// each touch reports the knob's place in [0, 1] on both axes (0.5 at the centre) through <see cref="OnTouchCircle"/>.
/// Positions are taken through the scene's "UICamera"; scripts call <see cref="Reset"/> once the pad is laid out.
/// </summary>
public class CrossAreaController : GameBehaviour
{
    private const string UI_CAMERA = "UICamera";

    /// <summary>Called with the knob's place after each touch.</summary>
    public Action<Vector2>? OnTouchCircle;

    /// <summary>The pad's background object.</summary>
    public GameObject? touchCircleBg;

    /// <summary>The knob object.</summary>
    public GameObject? touchCircle;

    // Working values: set by Reset.
    [NonSerialized]
    internal Camera? uiCamera;

    [NonSerialized]
    internal Vector2 circleBgSize;

    [NonSerialized]
    internal Vector2 circleSize;

    /// <summary>The knob's rest point in the UI camera's viewport.</summary>
    [NonSerialized]
    internal Vector3 circleViewportPos;

    /// <summary>Half the knob's free travel as a fraction of the screen's width.</summary>
    [NonSerialized]
    internal float deltaX;

    /// <summary>Half the knob's free travel as a fraction of the screen's height.</summary>
    [NonSerialized]
    internal float deltaY;

    /// <summary>The last reported place.</summary>
    [NonSerialized]
    internal Vector2 touchPos;

    /// <summary>Takes the UI camera and the pad's sizes, and puts the knob back at the centre.</summary>
    public void Reset()
    {
        GameObject? camObject = GameObject.Find(UI_CAMERA);
        uiCamera = camObject != null ? camObject.GetComponent<Camera>() : null;
        circleBgSize = SizeOf(touchCircleBg);
        circleSize = SizeOf(touchCircle);
        deltaX = (circleBgSize.x - circleSize.x) / Screen.width * 0.5f;
        deltaY = (circleBgSize.y - circleSize.y) / Screen.height * 0.5f;
        if (touchCircle != null)
        {
            touchCircle.transform.localPosition = Vector3.zero;
            if (uiCamera != null)
            {
                circleViewportPos = uiCamera.WorldToViewportPoint(touchCircle.transform.position);
            }
        }
    }

    /// <summary>Puts the knob at a place in [0, 1] on both axes; no callback.</summary>
    public void SetTouchCirclePos(Vector2 pos)
    {
        if (touchCircle == null)
        {
            return;
        }
        Vector2 bg = SizeOf(touchCircleBg);
        Vector2 knob = SizeOf(touchCircle);
        touchCircle.transform.localPosition = new Vector3(
            (pos.x - 0.5f) * (bg.x / 2f - knob.x / 2f) * 2f,
            (pos.y - 0.5f) * (bg.y / 2f - knob.y / 2f) * 2f,
            0f);
    }

    protected override void OnEnable()
    {
        ScreenTouch.OnUI_Click += OnClick;
        ScreenTouch.OnUI_Drag += OnDrag;
        ScreenTouch.OnUI_DragStart += OnDragStart;
        ScreenTouch.OnUI_DragEnd += OnDragEnd;
    }

    protected override void OnDisable()
    {
        ScreenTouch.OnUI_Click -= OnClick;
        ScreenTouch.OnUI_Drag -= OnDrag;
        ScreenTouch.OnUI_DragStart -= OnDragStart;
        ScreenTouch.OnUI_DragEnd -= OnDragEnd;
    }

    private void OnClick(TouchGesture gesture)
    {
        if (touchCircleBg != null && ReferenceEquals(gesture.gameObject, touchCircleBg))
        {
            Touch(gesture);
        }
    }

    private void OnDrag(TouchGesture gesture)
    {
        if (touchCircle != null && ReferenceEquals(gesture.gameObject, touchCircle))
        {
            Touch(gesture);
        }
    }

    private void OnDragStart(TouchGesture gesture)
    {
    }

    private void OnDragEnd(TouchGesture gesture)
    {
    }

    private void Touch(TouchGesture gesture)
    {
        // Until Reset has measured the pad there is no travel to report a place in (and nothing to divide by).
        if (!(deltaX > 0f) || !(deltaY > 0f) || gesture.GetTouchFingerByIndex(0) is not BaseFinger finger)
        {
            return;
        }
        Vector3 v = finger.GetViewPosition(uiCamera);
        float dx = Math.Clamp(v.x - circleViewportPos.x, -deltaX, deltaX);
        float dy = Math.Clamp(v.y - circleViewportPos.y, -deltaY, deltaY);
        if (touchCircle != null)
        {
            touchCircle.transform.localPosition = new Vector3(dx * Screen.width, dy * Screen.height, 0f);
        }
        touchPos = new Vector2((dx + deltaX) / deltaX * 0.5f, (dy + deltaY) / deltaY * 0.5f);
        OnTouchCircle?.Invoke(touchPos);
    }

    private static Vector2 SizeOf(GameObject? go) =>
        go != null && go.transform is RectTransform rt ? rt.rect.size : Vector2.zero;
}
