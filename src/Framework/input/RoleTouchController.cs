using System;
using Engine;

namespace Nemora;

/// <summary>
/// A turntable for a displayed model: while the player drags over the UI (any drag that began on a UI object), the
/// model turns about its parent's vertical axis, eased toward the dragged angle; when the drag ends it rests where
/// the last frame left it.
/// </summary>
public class RoleTouchController : GameBehaviour
{
    /// <summary>Drags may turn the model.</summary>
    public bool canRotate = true;

    /// <summary>Degrees of turn per pixel of horizontal finger movement.</summary>
    public float rotateSensitivity = 0.5f;

    /// <summary>Ease rate toward the dragged rotation, as a fraction per second.</summary>
    public float rotateSpeed = 8f;

    /// <summary>The model's local rotation at start.</summary>
    [NonSerialized]
    internal Quaternion originalQuat = Quaternion.identity;

    /// <summary>A drag is turning the model.</summary>
    [NonSerialized]
    internal bool isRotating;

    /// <summary>The accumulated turn as Euler angles (only y changes).</summary>
    [NonSerialized]
    internal Vector3 deltaRotateVec;

    protected override void Start()
    {
        originalQuat = Quaternion.Euler(transform.localEulerAngles);
        isRotating = false;
        deltaRotateVec = Vector3.zero;
    }

    protected override void OnEnable()
    {
        ScreenTouch.OnUI_DragStart += OnDragStart;
        ScreenTouch.OnUI_Drag += OnDrag;
        ScreenTouch.OnUI_DragEnd += OnDragEnd;
    }

    protected override void OnDisable()
    {
        ScreenTouch.OnUI_DragStart -= OnDragStart;
        ScreenTouch.OnUI_Drag -= OnDrag;
        ScreenTouch.OnUI_DragEnd -= OnDragEnd;
    }

    protected override void LateUpdate()
    {
        if (!isRotating)
        {
            return;
        }
        Quaternion target = Quaternion.Euler(deltaRotateVec) * originalQuat;
        transform.localRotation = Quaternion.Lerp(transform.localRotation, target, Time.deltaTime * rotateSpeed);
    }

    private void OnDragStart(TouchGesture gesture)
    {
        if (canRotate)
        {
            isRotating = true;
        }
    }

    private void OnDrag(TouchGesture gesture)
    {
        if (!isRotating || gesture.GetTouchFingerByIndex(0) is not BaseFinger finger)
        {
            return;
        }
        // Dragging right turns the model by negative yaw.
        deltaRotateVec.y -= finger.deltaPosition.x * rotateSensitivity;
    }

    private void OnDragEnd(TouchGesture gesture)
    {
        isRotating = false;
    }
}
