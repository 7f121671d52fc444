using System;
using System.Collections.Generic;
using Engine.InputSources;

namespace Engine;

/// <summary>
/// An input source driven by code, for tests and demos: it stands in for the devices. Calls change what the devices
/// report at the next poll (held keys and buttons stay held until released); <see cref="Enqueue"/> queues a step that
/// runs at the start of a later poll, one step per poll. Positions are device pixels from the top-left corner, as a
/// window reports them; the input layer flips them.
/// </summary>
public class ScriptedInputSource : InputSource
{
    private readonly Queue<Action> m_Steps = new Queue<Action>();
    private readonly Dictionary<int, RawTouch> m_Touches = new Dictionary<int, RawTouch>();
    private readonly List<int> m_TouchOrder = new List<int>();
    private readonly List<int> m_Ending = new List<int>();
    private float m_ScreenHeight;

    /// <summary>Number of polls so far.</summary>
    public int pollCount { get; private set; }

    /// <summary>Steps not yet run.</summary>
    public int pendingSteps => m_Steps.Count;

    /// <summary>Height of the simulated screen in pixels; the host's <see cref="Screen.height"/> until set.</summary>
    public float screenHeight
    {
        get => m_ScreenHeight > 0f ? m_ScreenHeight : Screen.height;
        set => m_ScreenHeight = value;
    }

    /// <summary>Adds a step; each poll runs the next step, if any, before the devices are read.</summary>
    public void Enqueue(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        m_Steps.Enqueue(step);
    }

    /// <summary>Presses a key and holds it.</summary>
    public ScriptedInputSource KeyDown(KeyCode key)
    {
        if (IsMouseKey(key, out int button))
        {
            return MouseDown(button);
        }

        state.SetKey(key, true);
        state.PressKey(key);
        return this;
    }

    /// <summary>Releases a key.</summary>
    public ScriptedInputSource KeyUp(KeyCode key)
    {
        if (IsMouseKey(key, out int button))
        {
            return MouseUp(button);
        }

        state.SetKey(key, false);
        return this;
    }

    /// <summary>Presses and releases a key before the next poll: it is seen going down and up in one frame.</summary>
    public ScriptedInputSource TapKey(KeyCode key)
    {
        state.SetKey(key, false);
        state.PressKey(key);
        return this;
    }

    /// <summary>Moves the mouse to a point (top-left origin).</summary>
    public ScriptedInputSource MouseMove(Vector2 position)
    {
        state.mousePosition = position;
        return this;
    }

    /// <summary>Presses a mouse button (0 left) and holds it.</summary>
    public ScriptedInputSource MouseDown(int button = 0)
    {
        state.SetMouseButton(button, true);
        state.PressMouseButton(button);
        return this;
    }

    /// <summary>Releases a mouse button.</summary>
    public ScriptedInputSource MouseUp(int button = 0)
    {
        state.SetMouseButton(button, false);
        return this;
    }

    /// <summary>Turns the wheel by some notches before the next poll (positive is away from the user).</summary>
    public ScriptedInputSource Scroll(float notches)
    {
        state.scrollDelta += new Vector2(0f, notches);
        return this;
    }

    /// <summary>Puts a finger down (a device touch; the mouse fingers are not made while any is held).</summary>
    public ScriptedInputSource TouchDown(int id, Vector2 position)
    {
        if (!m_Touches.ContainsKey(id))
        {
            m_TouchOrder.Add(id);
        }

        m_Touches[id] = new RawTouch { id = id, position = position, type = TouchType.Direct, pressure = 1f };
        return this;
    }

    /// <summary>Moves a finger that is down.</summary>
    public ScriptedInputSource TouchMove(int id, Vector2 position)
    {
        if (m_Touches.TryGetValue(id, out RawTouch touch))
        {
            touch.position = position;
            m_Touches[id] = touch;
        }

        return this;
    }

    /// <summary>Lifts a finger.</summary>
    public ScriptedInputSource TouchUp(int id)
    {
        if (m_Touches.Remove(id))
        {
            m_TouchOrder.Remove(id);
        }

        return this;
    }

    /// <summary>Takes a finger away as the system would: it ends as cancelled at the next poll.</summary>
    public ScriptedInputSource TouchCancel(int id)
    {
        if (m_Touches.TryGetValue(id, out RawTouch touch))
        {
            touch.canceled = true;
            m_Touches[id] = touch;
            m_Ending.Add(id);
        }

        return this;
    }

    /// <summary>Types text before the next poll.</summary>
    public ScriptedInputSource TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            state.AddText(c);
        }

        return this;
    }

    /// <summary>Connects or disconnects the gamepad.</summary>
    public ScriptedInputSource SetGamepadConnected(bool connected, string name = "Scripted Gamepad")
    {
        state.gamepadConnected = connected;
        state.gamepadName = connected ? name : "";
        return this;
    }

    /// <summary>Sets an analog control of the gamepad.</summary>
    public ScriptedInputSource SetGamepadAxis(RawGamepadAxis axis, float value)
    {
        state.SetGamepadAxis(axis, value);
        return this;
    }

    /// <summary>Holds or releases a gamepad button (0 south, 1 east, 2 west, 3 north, ...).</summary>
    public ScriptedInputSource SetGamepadButton(int button, bool held)
    {
        state.SetGamepadButton(button, held);
        return this;
    }

    /// <summary>Gives or takes the window focus; losing it cancels the touches and releases the keys.</summary>
    public ScriptedInputSource SetFocus(bool focused)
    {
        state.focused = focused;
        if (!focused)
        {
            state.ReleaseAll();
        }

        return this;
    }

    protected override void Sample(RawInputState raw)
    {
        pollCount++;
        if (m_Steps.TryDequeue(out Action? step))
        {
            step();
        }

        raw.screenHeight = screenHeight;

        foreach (int id in m_TouchOrder)
        {
            raw.AddTouch(m_Touches[id]);
        }

        // A cancelled touch is reported once, then gone.
        foreach (int id in m_Ending)
        {
            TouchUp(id);
        }

        m_Ending.Clear();
    }

    private static bool IsMouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return button >= 0 && button < RawInputState.MOUSE_BUTTON_COUNT;
    }
}
