using Engine;

namespace Nemora;

/// <summary>
/// One finger of a gesture. Records are owned by the recogniser and reused once their finger has ended: read them
/// inside the event that hands them out.
/// </summary>
public class BaseFinger
{
    private const float RAYCAST_DISTANCE = 1000f;

    /// <summary>The touch's finger id, which identifies the finger from frame to frame.</summary>
    public int fingerId;

    /// <summary>The first contact hit a UI element.</summary>
    public bool isTouchUI;

    /// <summary>This frame's phase; began on the frame the finger is registered.</summary>
    public TouchPhase phase;

    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 position;

    /// <summary>The position at registration.</summary>
    public Vector2 startPosition;

    /// <summary>The touch's movement since the previous frame.</summary>
    public Vector2 deltaPosition;

    /// <summary>Seconds; accumulates while the finger is held still.</summary>
    public float deltaTime;

    /// <summary>The touch's tap count.</summary>
    public int tapCount;

    /// <summary>A touch for this finger was read in the current frame.</summary>
    public bool isUpdate;

    /// <summary>The front-most UI object under the first contact (UI fingers only).</summary>
    public GameObject? gameObject;

    /// <summary>That object's instance id (0 for scene fingers).</summary>
    public int instanceId;

    /// <summary>The id of the UI gesture the finger joined (0 for scene fingers).</summary>
    public int gestureid;

    /// <summary>The last result of <see cref="GetViewPosition"/>.</summary>
    public Vector3 viewPosition;

    /// <summary>The screen position through the camera's screen-to-world transform; (x, y, 0) without a camera.</summary>
    public Vector3 GetWorldPosition(Camera? cam)
    {
        var screen = new Vector3(position.x, position.y, 0f);
        return Object.IsNullOrDestroyed(cam) ? screen : cam!.ScreenToWorldPoint(screen);
    }

    /// <summary>The screen position in viewport coordinates, also kept in <see cref="viewPosition"/>; (x, y, 0) without a camera.</summary>
    public Vector3 GetViewPosition(Camera? cam)
    {
        var screen = new Vector3(position.x, position.y, 0f);
        if (Object.IsNullOrDestroyed(cam))
        {
            return screen;
        }
        viewPosition = cam!.ScreenToViewportPoint(screen);
        return viewPosition;
    }

    /// <summary>
    /// Every physics hit of the camera's ray through the finger, up to 1000 units, on the single layer
    /// <c>intMask &amp; 31</c>; null without a camera.
    /// </summary>
    public RaycastHit[]? GetRaycastHit(Camera? cam, int intMask)
    {
        if (Object.IsNullOrDestroyed(cam))
        {
            return null;
        }
        Ray ray = cam!.ViewportPointToRay(new Vector3(position.x / Screen.width, position.y / Screen.height, 0f));
        return Physics.RaycastAll(ray, RAYCAST_DISTANCE, 1 << (intMask & 31));
    }

    /// <summary>
    /// Where the finger's ray meets the plane of <paramref name="rtf"/>, in its local coordinates with z = 0, or zero
    /// when it misses; (x, y, 0) of the screen position without a camera.
    /// </summary>
    public Vector3 GetLocalPosition(Camera? cam, Transform? rtf)
    {
        if (Object.IsNullOrDestroyed(cam))
        {
            return new Vector3(position.x, position.y, 0f);
        }
        if (Object.IsNullOrDestroyed(rtf))
        {
            return Vector3.zero;
        }
        Ray ray = cam!.ScreenPointToRay(new Vector3(position.x, position.y, 0f));
        var plane = new Plane(rtf!.rotation * Vector3.back, rtf.position);
        if (!plane.Raycast(ray, out float enter))
        {
            return Vector3.zero;
        }
        Vector3 local = rtf.InverseTransformPoint(ray.GetPoint(enter));
        return new Vector3(local.x, local.y, 0f);
    }

    /// <summary>How far the finger is from where it started.</summary>
    public Vector2 GetDragOffset() => position - startPosition;

    /// <summary>Always false.</summary>
    public bool IsTouchPoint(Camera? cam, GameObject? go) => false;

    public void SetTouchGameObject(GameObject? go)
    {
        gameObject = go;
        instanceId = go == null ? 0 : go.GetInstanceID();
    }

    internal void Clear()
    {
        fingerId = 0;
        isTouchUI = false;
        phase = TouchPhase.Began;
        position = default;
        startPosition = default;
        deltaPosition = default;
        deltaTime = 0f;
        tapCount = 0;
        isUpdate = false;
        gameObject = null;
        instanceId = 0;
        gestureid = 0;
        viewPosition = default;
    }
}
