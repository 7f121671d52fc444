using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A prize wheel: spins its object to a target world angle with a speed profile (speed-up, cruise, slow-down) and
/// reports each sector of a full turn that the angle enters.
/// </summary>
public sealed class TweenLocalRotation : GameBehaviour
{
    // Axes closer than this are taken as equal.
    private const float AXIS_EPSILON = 0.1f;

    public delegate void RotateDelegate(int index, int lastIndex);

    public delegate void EndDelegate();

    [System.NonSerialized]
    public RotateDelegate? rotateDelegate;

    [System.NonSerialized]
    public EndDelegate? endDelegate;

    public float startSpeed;
    public float maxSpeed;
    public float accelerationTime;
    public int circlePointCount;
    public float slowTime;
    public float avageTime;
    public float totalValue = 1f;
    public Vector3 StopAngle;
    public bool readyRotate;
    public List<GameObject?> gameObjectList = new();
    public int lastIndex = -1;
    public Vector3 orignAngle;
    public bool startRotate;
    public float curTime;
    public int circleAngle;

    public bool m_startRotate
    {
        get => startRotate;
        set
        {
            startRotate = value;
            if (value)
            {
                DoLocalRotate(StopAngle);
            }
        }
    }

    /// <summary>Spins from the current world angles to <paramref name="targetPoint"/>.</summary>
    public void DoLocalRotate(Vector3 targetPoint)
    {
        orignAngle = transform.eulerAngles;
        StopAngle = targetPoint;
        CalculationAvageTime();
        if (circlePointCount > 0)
        {
            circleAngle = 360 / circlePointCount;
        }
        startRotate = true;
        // No turn to make, or no speed to make it with: the spin ends where it is aimed.
        if (totalValue == 0f || maxSpeed == 0f)
        {
            transform.eulerAngles = StopAngle;
            judgeChoose(StopAngle);
            EndSpin();
        }
    }

    /// <summary>The spin's total angle (from the start angle to the target) and its cruise time.</summary>
    public void CalculationAvageTime()
    {
        float a = FirstDifferent(StopAngle, orignAngle, StopAngle - orignAngle);
        totalValue = Mathf.Abs(a);
        avageTime = maxSpeed == 0f
            ? 0f
            : (totalValue - (maxSpeed + startSpeed) * accelerationTime * 0.5f - maxSpeed * slowTime * 0.5f) / maxSpeed;
    }

    /// <summary>The fraction of the total angle covered after <paramref name="time"/> seconds; ends the spin when it is covered.</summary>
    public float GetPresent(float time)
    {
        float a = accelerationTime;
        float s0 = startSpeed;
        float v = maxSpeed;
        float c = avageTime;
        float d = slowTime;
        float dist = a * (v + s0) * 0.5f;
        if (time <= a)
        {
            return (s0 + (s0 + (v - s0) / a * time)) * time * 0.5f / totalValue;
        }
        float u = time - a;
        if (u <= c)
        {
            return (u * v + dist) / totalValue;
        }
        float w = u - c;
        if (w <= d)
        {
            float f = (v * c + dist + w * (v + (v - w * v / d)) * 0.5f) / totalValue;
            if (f >= 1f)
            {
                startRotate = false;
            }
            return f;
        }
        startRotate = false;
        return 1f;
    }

    /// <summary>Reports the sector under <paramref name="engle"/> when it changed, and restarts that sector's object.</summary>
    public void judgeChoose(Vector3 engle)
    {
        if (circleAngle <= 0)
        {
            return;
        }
        float b = FirstDifferent(engle, orignAngle) % 360f;
        if (b < 0f)
        {
            b += 360f;
        }
        int index = (int)(b / circleAngle);
        if (index >= circlePointCount)
        {
            index -= circlePointCount;
        }
        if (index == lastIndex)
        {
            return;
        }
        rotateDelegate?.Invoke(index, lastIndex);
        if (index >= 0 && index < gameObjectList.Count && gameObjectList[index] is { } go)
        {
            go.SetActive(false);
            go.SetActive(true);
        }
        lastIndex = index;
    }

    protected override void Start()
    {
        if (readyRotate)
        {
            DoLocalRotate(StopAngle);
        }
    }

    protected override void Update()
    {
        if (!startRotate)
        {
            return;
        }
        curTime += Time.deltaTime;
        float p = GetPresent(curTime);
        Vector3 angles = orignAngle * (1f - p) + StopAngle * p;
        transform.eulerAngles = angles;
        judgeChoose(angles);
        if (!startRotate)
        {
            EndSpin();
        }
    }

    private void EndSpin()
    {
        startRotate = false;
        endDelegate?.Invoke();
        curTime = 0f;
        StopAngle = transform.eulerAngles;
    }

    // The component of v on the first axis (x, y, z) on which it differs from other by the epsilon or more; 0 when none.
    private static float FirstDifferent(Vector3 v, Vector3 other) => FirstDifferent(v, other, v);

    // The same axis choice, returning the component of pick on that axis.
    private static float FirstDifferent(Vector3 v, Vector3 other, Vector3 pick)
    {
        if (Mathf.Abs(v.x - other.x) >= AXIS_EPSILON)
        {
            return pick.x;
        }
        if (Mathf.Abs(v.y - other.y) >= AXIS_EPSILON)
        {
            return pick.y;
        }
        if (Mathf.Abs(v.z - other.z) >= AXIS_EPSILON)
        {
            return pick.z;
        }
        return 0f;
    }
}
