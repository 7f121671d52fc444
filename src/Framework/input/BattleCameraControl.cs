using System;
using Engine;

namespace Nemora;

/// <summary>
/// The battle camera: orbits its own transform around <see cref="target"/>. One moving finger turns the orbit, two
/// fingers step the distance by <see cref="dSpeed"/> each frame they move (spreading zooms in). Reads the engine's raw
/// touches directly.
/// </summary>
public class BattleCameraControl : GameBehaviour
{
    private const float TURN_UNIT = 0.001f;

    public GameObject? target;
    public Vector3 targetOffset;
    public float maxDistance = 20f;
    public float minDistance = 8f;
    public float curDistance = 16f;
    public float xSpeed = 140f;
    public float ySpeed = 120f;
    public float dSpeed = 0.5f;
    public float xRotate;
    public float yRotate;
    public float xRotateMinLimit;
    public float xRotateMaxLimit = 360f;
    public float yRotateMinLimit = 5f;
    public float yRotateMaxLimit = 40f;
    public bool xLock;
    public bool yLock;
    public bool dLock;

    [NonSerialized] private Vector2 m_OldTouchPos1;
    [NonSerialized] private Vector2 m_OldTouchPos2;
    [NonSerialized] private Vector3 m_Tmp;

    // The finger positions are stored by a two-finger frame first, so the first one after enabling only records them.
    [NonSerialized] private bool m_HasOldTouches;

    /// <summary>Wraps once by a full turn outside [-360, 360] and clamps to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return Mathf.Clamp(angle, min, max);
    }

    protected override void OnEnable()
    {
        m_OldTouchPos1 = Vector2.zero;
        m_HasOldTouches = false;
    }

    protected override void OnDisable()
    {
        m_OldTouchPos1 = Vector2.zero;
        m_HasOldTouches = false;
    }

    protected override void Update()
    {
        int count = Input.touchCount;
        if (count == 1)
        {
            Touch touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved)
            {
                Turn(touch.deltaPosition);
            }
        }
        else if (count == 2)
        {
            Touch first = Input.GetTouch(0);
            Touch second = Input.GetTouch(1);
            if (first.phase == TouchPhase.Moved || second.phase == TouchPhase.Moved)
            {
                DistanceStep(first.position, second.position);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (IsNullOrDestroyed(target))
        {
            return;
        }
        Quaternion r = Quaternion.Euler(yRotate, xRotate, 0f);
        m_Tmp = new Vector3(0f, 0f, -curDistance);
        transform.SetPositionAndRotation(r * m_Tmp + target!.transform.position + targetOffset, r);
    }

    private void Turn(Vector2 d)
    {
        if (!xLock)
        {
            xRotate = ClampAngle(xRotate + d.x * xSpeed * TURN_UNIT, xRotateMinLimit, xRotateMaxLimit);
        }
        if (!yLock)
        {
            yRotate = ClampAngle(yRotate + d.y * ySpeed * -TURN_UNIT, yRotateMinLimit, yRotateMaxLimit);
        }
    }

    private void DistanceStep(Vector2 p1, Vector2 p2)
    {
        if (m_HasOldTouches && !dLock)
        {
            bool spreading = Vector2.Distance(m_OldTouchPos1, m_OldTouchPos2) < Vector2.Distance(p1, p2);
            if (spreading)
            {
                if (curDistance > minDistance)
                {
                    curDistance -= dSpeed;
                }
            }
            else if (curDistance < maxDistance)
            {
                curDistance += dSpeed;
            }
        }
        m_OldTouchPos1 = p1;
        m_OldTouchPos2 = p2;
        m_HasOldTouches = true;
    }
}
