using Engine;

namespace Nemora;

/// <summary>The recogniser used on every platform: reads touches through <see cref="InputManager"/>.</summary>
public class ScreenTouchMobile : ScreenTouchBase
{
    /// <summary>Reads the first <see cref="ScreenTouchBase.enableTouchCount"/> touches of the frame.</summary>
    public override void UpdateTouchInfo()
    {
        int n = InputManager.touchCount;
        if (n > enableTouchCount)
        {
            n = enableTouchCount;
        }
        for (int i = 0; i < n; i++)
        {
            UpdateTouch(InputManager.GetTouch(i));
        }
    }

    /// <summary>Runs each pooled gesture through the two-finger machine when it holds two or more fingers, else the one-finger machine.</summary>
    public override void UpdateGestureStatus()
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            TouchGesture g = touchGestureList[i];
            if (g.validTouchCount > 1)
            {
                ParseTwoFingerGestureStatus(g);
            }
            else
            {
                ParseOneFingerGestureStatus(g);
            }
        }
    }

    public override void ParseOneFingerGestureStatus(TouchGesture gesture) => base.ParseOneFingerGestureStatus(gesture);

    /// <summary>The pinch machine over the gesture's first two fingers; further fingers are carried along.</summary>
    public override void ParseTwoFingerGestureStatus(TouchGesture gesture)
    {
        BaseFinger? f0 = gesture.GetTouchFingerByIndex(0);
        BaseFinger? f1 = gesture.GetTouchFingerByIndex(1);
        if (f0 == null || f1 == null)
        {
            Debug.Log("valid touch count is less than 2");
            return;
        }
        if (gesture.isUIGesture)
        {
            if (!ReferenceEquals(f0.gameObject, f1.gameObject))
            {
                ParseOneFingerGestureStatus(gesture);
                return;
            }
            gesture.gameObject = f0.gameObject;
            gesture.instanceId = f0.instanceId;
        }

        TouchGestureType last = gesture.gestureTypeLast;
        if (f0.phase == TouchPhase.Began || f1.phase == TouchPhase.Began)
        {
            gesture.gestureType = TouchGestureType.On_PinchIn;
            gesture.pinchDistance = 0f;
            gesture.deltaPinchDistance = 0f;
        }
        else if ((IsFinished(f0) || IsFinished(f1))
            && (last == TouchGestureType.On_PinchIn || last == TouchGestureType.On_Pinch || last == TouchGestureType.On_KeepLast))
        {
            gesture.gestureType = TouchGestureType.On_PinchEnd;
            gesture.pinchDistance = 0f;
            gesture.deltaPinchDistance = 0f;
        }
        else if (f0.phase == TouchPhase.Stationary && f1.phase == TouchPhase.Stationary)
        {
            gesture.gestureType = TouchGestureType.On_KeepLast;
        }
        else
        {
            gesture.gestureType = TouchGestureType.On_Pinch;
            float d = Vector2.Distance(f0.position, f1.position) * sensitivity;
            float delta = d - gesture.pinchDistance;
            gesture.pinchDistance = d;
            // The first pinch frame after a start or an end reports no change.
            gesture.deltaPinchDistance = delta == d ? 0f : delta;
        }
    }

    /// <summary>Refreshes the finger of a touch, or registers a new one with its gesture.</summary>
    protected void UpdateTouch(Touch touch)
    {
        BaseFinger? finger = GetTouchFinggerByFingerID(touch.fingerId);
        if (finger != null)
        {
            finger.phase = touch.phase;
            finger.position = touch.position;
            finger.deltaPosition = touch.deltaPosition;
            finger.tapCount = touch.tapCount;
            finger.deltaTime = touch.phase == TouchPhase.Stationary ? finger.deltaTime + Time.deltaTime : touch.deltaTime;
            finger.isUpdate = true;
            return;
        }
        if (IsExceededValidCount())
        {
            Logger.Log("Touch is exceeded valid count");
            return;
        }

        Vector2 position = touch.position;
        bool isTouchUI = IsTouchUI(position);
        TouchGesture? gesture;
        GameObject? uiObject = null;
        if (isTouchUI)
        {
            uiObject = m_UIRaycastResultCache[0];
            gesture = GetUITouchGestureByGameobject(uiObject);
            if (gesture == null)
            {
                gesture = GetUnuseTouchGesture(true);
                if (gesture != null)
                {
                    gesture.gameObject = uiObject;
                }
            }
            if (gesture == null)
            {
                // Tried again next frame.
                return;
            }
        }
        else
        {
            gesture = GetSceneTouchGesture();
            if (gesture == null)
            {
                if (enableTouchCount < MAX_TOUCH_COUNT)
                {
                    enableTouchCount++;
                    Logger.Log("Touch is exceeded valid count 2");
                }
                return;
            }
        }

        finger = TakeFinger();
        finger.phase = TouchPhase.Began;
        finger.fingerId = touch.fingerId;
        finger.deltaTime = touch.deltaTime;
        finger.position = position;
        finger.deltaPosition = touch.deltaPosition;
        finger.tapCount = touch.tapCount;
        finger.startPosition = position;
        finger.isTouchUI = isTouchUI;
        finger.isUpdate = true;
        if (isTouchUI)
        {
            finger.SetTouchGameObject(uiObject);
            finger.gestureid = gesture.gestureid;
        }
        gesture.AddTouchFinger(finger);
        AddTouchScreenFinger(finger);
    }

    private static bool IsFinished(BaseFinger f) => !f.isUpdate || f.phase == TouchPhase.Ended || f.phase == TouchPhase.Canceled;
}
