using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// One gesture: its fingers in arrival order (index 0 is the oldest finger still held) and the state it reached in
/// the current frame. The recogniser's records live as long as it does and are reused from finger to finger.
/// </summary>
public class TouchGesture
{
    private readonly List<BaseFinger> m_Fingers = new();

    // The recogniser that owns this record takes back the finger records it drops.
    internal ScreenTouchBase? m_Owner;

    /// <summary>The number of fingers in the list.</summary>
    public int validTouchCount;

    /// <summary>This frame's state.</summary>
    public TouchGestureType gestureType;

    /// <summary>The change of <see cref="pinchDistance"/> in this frame (pinch only).</summary>
    public float deltaPinchDistance;

    /// <summary>The distance between the first two fingers in pixels times the sensitivity.</summary>
    public float pinchDistance;

    /// <summary>The first finger's object: the touched UI object of a UI gesture.</summary>
    public GameObject? gameObject;

    /// <summary>The first finger's instance id.</summary>
    public int instanceId;

    /// <summary>The last state other than none and keep-last, from the earlier frames.</summary>
    public TouchGestureType gestureTypeLast;

    /// <summary>UI gesture (true) or scene gesture (false).</summary>
    public bool isUIGesture;

    /// <summary>The gesture's index in the recogniser's pool.</summary>
    public int gestureid;

    /// <summary>False when a drag ended over an object whose drags another object takes.</summary>
    public bool bDragEndSendClick = true;

    /// <summary>Clears state, pinch values, object and fingers (kind, id, instance id and drag-end flag stay).</summary>
    public void Initialize()
    {
        gestureTypeLast = TouchGestureType.None;
        gestureType = TouchGestureType.None;
        pinchDistance = 0f;
        deltaPinchDistance = 0f;
        gameObject = null;
        validTouchCount = 0;
        for (int i = m_Fingers.Count - 1; i >= 0; i--)
        {
            m_Owner?.ReleaseFinger(m_Fingers[i]);
        }
        m_Fingers.Clear();
    }

    /// <summary>The same as <see cref="Initialize"/>.</summary>
    public void Deinitialize() => Initialize();

    /// <summary>The first of the held fingers whose finger id is <paramref name="fingerID"/>, or null.</summary>
    public BaseFinger? FindTouchFingerByFingerID(int fingerID)
    {
        int n = HeldCount;
        for (int i = 0; i < n; i++)
        {
            if (m_Fingers[i].fingerId == fingerID)
            {
                return m_Fingers[i];
            }
        }
        return null;
    }

    public void AddTouchFinger(BaseFinger finger)
    {
        m_Fingers.Add(finger);
        validTouchCount++;
    }

    [LuaHide]
    public void RemoveTouchFinger(int index)
    {
        if (validTouchCount <= 0 || (uint)index >= (uint)m_Fingers.Count)
        {
            return;
        }
        BaseFinger finger = m_Fingers[index];
        m_Fingers.RemoveAt(index);
        validTouchCount--;
        m_Owner?.ReleaseFinger(finger);
    }

    /// <summary>The finger at <paramref name="index"/>, or null past <see cref="validTouchCount"/>.</summary>
    public BaseFinger? GetTouchFingerByIndex(int index) => (uint)index < (uint)HeldCount ? m_Fingers[index] : null;

    /// <summary>
    /// The per-frame reset: fingers not read in the previous frame, or that ended in it, are dropped; the state moves
    /// to <see cref="gestureTypeLast"/> unless it was none or keep-last.
    /// </summary>
    public void ResetStatue()
    {
        for (int i = HeldCount - 1; i >= 0; i--)
        {
            BaseFinger f = m_Fingers[i];
            if (f.isUpdate && f.phase != TouchPhase.Ended && f.phase != TouchPhase.Canceled)
            {
                f.isUpdate = false;
            }
            else
            {
                RemoveTouchFinger(i);
            }
        }
        if (gestureType != TouchGestureType.None && gestureType != TouchGestureType.On_KeepLast)
        {
            gestureTypeLast = gestureType;
        }
        gestureType = TouchGestureType.None;
    }

    // Scripts may write validTouchCount; never read past the list.
    private int HeldCount => validTouchCount < m_Fingers.Count ? (validTouchCount < 0 ? 0 : validTouchCount) : m_Fingers.Count;
}
