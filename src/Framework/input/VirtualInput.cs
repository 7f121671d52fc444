using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The store behind <see cref="InputManager"/>: named virtual axes and buttons, a virtual pointer position and a
/// list of simulated touches. Main thread only.
/// </summary>
public abstract class VirtualInput
{
    protected readonly Dictionary<string, VirtualAxis> m_VirtualAxes = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, VirtualButton> m_VirtualButtons = new(StringComparer.Ordinal);
    protected readonly List<Touch> touchList = new();

    /// <summary>The virtual pointer position.</summary>
    public Vector3 virtualMousePosition { get; private set; }

    /// <summary>While true, touches come from the simulated list instead of the platform.</summary>
    public bool IsSimulation { get; protected set; }

    public abstract float GetAxis(string name, bool raw);

    public abstract bool GetButton(string name);

    public abstract bool GetButtonDown(string name);

    public abstract bool GetButtonUp(string name);

    public abstract void SetButtonDown(string name);

    public abstract void SetButtonUp(string name);

    public abstract void SetAxisPositive(string name);

    public abstract void SetAxisNegative(string name);

    public abstract void SetAxisZero(string name);

    public abstract void SetAxis(string name, float value);

    public abstract Vector3 MousePosition();

    public abstract bool GetMouseButton(int button);

    public abstract bool GetMouseButtonDown(int button);

    public abstract bool GetMouseButtonUp(int button);

    public abstract void SetMouseButton(int buttonType, bool isClick);

    public abstract void SetMouseButtonDown(int buttonType, bool isClick);

    public abstract void SetMouseButtonUp(int buttonType, bool isClick);

    public abstract void SetTouch(Vector2 pos, int index);

    public abstract int TouchCount();

    public abstract Touch GetTouch(int index);

    public bool AxisExists(string name) => m_VirtualAxes.ContainsKey(name);

    public bool ButtonExists(string name) => m_VirtualButtons.ContainsKey(name);

    /// <summary>Adds the axis; a name already taken keeps its first axis and logs an error.</summary>
    public void RegisterVirtualAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (!m_VirtualAxes.TryAdd(axis.name, axis))
        {
            Debug.LogError("There is already a virtual axis named " + axis.name + " registered.");
        }
    }

    /// <summary>Adds the button; a name already taken keeps its first button and logs an error.</summary>
    public void RegisterVirtualButton(VirtualButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!m_VirtualButtons.TryAdd(button.name, button))
        {
            Debug.LogError("There is already a virtual button named " + button.name + " registered.");
        }
    }

    public void UnRegisterVirtualAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_VirtualAxes.Remove(name))
        {
            Debug.LogWarning("UnRegisterVirtualAxis Found: " + name);
        }
    }

    public void UnRegisterVirtualButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_VirtualButtons.Remove(name);
    }

    /// <summary>The registered axis, or null.</summary>
    public VirtualAxis? VirtualAxisReference(string name) => m_VirtualAxes.TryGetValue(name, out VirtualAxis? axis) ? axis : null;

    public void SetVirtualMousePositionX(float f)
    {
        virtualMousePosition = new Vector3(f, virtualMousePosition.y, virtualMousePosition.z);
    }

    public void SetVirtualMousePositionY(float f)
    {
        virtualMousePosition = new Vector3(virtualMousePosition.x, f, virtualMousePosition.z);
    }

    public void SetVirtualMousePositionZ(float f)
    {
        virtualMousePosition = new Vector3(virtualMousePosition.x, virtualMousePosition.y, f);
    }

    public void SetVirtualMousePosition(Vector3 pos)
    {
        virtualMousePosition = pos;
    }

    /// <summary>Puts the pointer at the origin and reads the platform's touches again; the simulated list stays.</summary>
    public void ResetVirtualMousePosition()
    {
        virtualMousePosition = Vector3.zero;
        IsSimulation = false;
    }

    /// <summary>Drops every simulated touch and reads the platform's touches again.</summary>
    public void ResetVirtualTouch()
    {
        touchList.Clear();
        IsSimulation = false;
    }
}
