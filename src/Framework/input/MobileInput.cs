using System;
using Engine;

namespace Nemora;

/// <summary>
/// The virtual input store used on every platform: a virtual axis with a value wins over the platform's axis of the
/// same name; buttons and axes named for the first time are made on the spot.
/// </summary>
public class MobileInput : VirtualInput
{
    private const string NO_SUIT_METHOD = "no suit method";

    public override float GetAxis(string name, bool raw)
    {
        if (m_VirtualAxes.TryGetValue(name, out VirtualAxis? axis) && axis.GetValue != 0f)
        {
            return axis.GetValue;
        }
        if (InputManager.instance.disableInput)
        {
            return 0f;
        }
        return raw ? Input.GetAxisRaw(name) : Input.GetAxis(name);
    }

    public override bool GetButton(string name) => Button(name).GetButton;

    public override bool GetButtonDown(string name) => Button(name).GetButtonDown;

    public override bool GetButtonUp(string name) => Button(name).GetButtonUp;

    public override void SetButtonDown(string name) => Button(name).Pressed();

    public override void SetButtonUp(string name) => Button(name).Released();

    public override void SetAxisPositive(string name) => Axis(name).Update(1f);

    public override void SetAxisNegative(string name) => Axis(name).Update(-1f);

    public override void SetAxisZero(string name) => Axis(name).Update(0f);

    public override void SetAxis(string name, float value) => Axis(name).Update(value);

    public override Vector3 MousePosition() => virtualMousePosition;

    public override bool GetMouseButton(int button) => false;

    public override bool GetMouseButtonDown(int button) => false;

    public override bool GetMouseButtonUp(int button) => false;

    public override void SetMouseButton(int buttonType, bool isClick) => throw new NotSupportedException(NO_SUIT_METHOD);

    public override void SetMouseButtonDown(int buttonType, bool isClick) => throw new NotSupportedException(NO_SUIT_METHOD);

    public override void SetMouseButtonUp(int buttonType, bool isClick) => throw new NotSupportedException(NO_SUIT_METHOD);

    /// <summary>
    /// Places simulated touch <paramref name="index"/> (phase began, no deltas); an index past the list appends a new
    /// entry, so an entry's list position and finger id may differ. Simulation is on from now until a reset.
    /// </summary>
    public override void SetTouch(Vector2 pos, int index)
    {
        var touch = new Touch
        {
            fingerId = index,
            position = pos,
            tapCount = 1,
            phase = TouchPhase.Began,
        };
        if ((uint)index < (uint)touchList.Count)
        {
            touchList[index] = touch;
        }
        else
        {
            touchList.Add(touch);
        }
        IsSimulation = true;
    }

    public override int TouchCount() => IsSimulation ? touchList.Count : Input.touchCount;

    public override Touch GetTouch(int index)
    {
        if (!IsSimulation)
        {
            return Input.GetTouch(index);
        }
        if ((uint)index >= (uint)touchList.Count)
        {
            throw new IndexOutOfRangeException("Out of index");
        }
        return touchList[index];
    }

    private VirtualButton Button(string name)
    {
        if (!m_VirtualButtons.TryGetValue(name, out VirtualButton? button))
        {
            button = new VirtualButton(name);
            m_VirtualButtons.Add(name, button);
        }
        return button;
    }

    private VirtualAxis Axis(string name)
    {
        if (!m_VirtualAxes.TryGetValue(name, out VirtualAxis? axis))
        {
            axis = new VirtualAxis(name);
            m_VirtualAxes.Add(name, axis);
        }
        return axis;
    }
}
