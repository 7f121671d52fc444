using System.Collections.Generic;
using System.Text;

namespace Engine.InputSources;

/// <summary>
/// What an input source saw since its previous poll, in device terms: positions from the top-left corner, keys and
/// buttons held, presses that may already be released. The input layer turns it into touches, edges and axes.
/// </summary>
public sealed class RawInputState
{
    /// <summary>Size of the key table: every <see cref="KeyCode"/> value is below it.</summary>
    public const int KEY_COUNT = 512;

    /// <summary>Mouse buttons tracked (0 left, 1 right, 2 middle, then side buttons).</summary>
    public const int MOUSE_BUTTON_COUNT = 7;

    /// <summary>Gamepad buttons tracked, in joystick button numbering.</summary>
    public const int GAMEPAD_BUTTON_COUNT = 20;

    /// <summary>Gamepad analog controls tracked.</summary>
    public const int GAMEPAD_AXIS_COUNT = 8;

    private readonly bool[] m_Keys = new bool[KEY_COUNT];
    private readonly List<KeyCode> m_PressedKeys = new List<KeyCode>(8);
    private readonly bool[] m_MouseButtons = new bool[MOUSE_BUTTON_COUNT];
    private readonly bool[] m_MousePressed = new bool[MOUSE_BUTTON_COUNT];
    private readonly bool[] m_GamepadButtons = new bool[GAMEPAD_BUTTON_COUNT];
    private readonly float[] m_GamepadAxes = new float[GAMEPAD_AXIS_COUNT];
    private readonly List<RawTouch> m_Touches = new List<RawTouch>(10);
    private readonly StringBuilder m_Text = new StringBuilder(16);

    /// <summary>Height of the screen in pixels, used to flip y to a bottom-left origin.</summary>
    public float screenHeight { get; set; } = 1;

    /// <summary>Whether the window has the focus; touches are cancelled when it is lost.</summary>
    public bool focused { get; set; } = true;

    /// <summary>Whether a mouse is attached.</summary>
    public bool mousePresent { get; set; } = true;

    /// <summary>Whether the mouse stands in for finger 0 (and, with Ctrl held, a mirrored finger 1).</summary>
    public bool mouseAsTouch { get; set; } = true;

    /// <summary>Mouse position in pixels from the top-left corner.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Wheel movement since the previous poll, in notches (y up is positive).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Whether a gamepad is connected.</summary>
    public bool gamepadConnected { get; set; }

    /// <summary>Name of the connected gamepad, empty when none.</summary>
    public string gamepadName { get; set; } = "";

    internal IReadOnlyList<KeyCode> pressedKeys => m_PressedKeys;

    internal IReadOnlyList<RawTouch> touches => m_Touches;

    internal StringBuilder text => m_Text;

    /// <summary>Sets whether a keyboard key is held. Mouse and joystick codes go through their own setters.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        int index = (int)key;
        if (index > 0 && index < KEY_COUNT)
        {
            m_Keys[index] = held;
        }
    }

    /// <summary>Records a press since the previous poll, so a key pressed and released between polls is still seen.</summary>
    public void PressKey(KeyCode key)
    {
        int index = (int)key;
        if (index > 0 && index < KEY_COUNT && !m_PressedKeys.Contains(key))
        {
            m_PressedKeys.Add(key);
        }
    }

    /// <summary>Whether a keyboard key is held.</summary>
    public bool GetKey(KeyCode key)
    {
        int index = (int)key;
        return index > 0 && index < KEY_COUNT && m_Keys[index];
    }

    /// <summary>Sets whether a mouse button is held.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MOUSE_BUTTON_COUNT)
        {
            m_MouseButtons[button] = held;
        }
    }

    /// <summary>Records a mouse press since the previous poll.</summary>
    public void PressMouseButton(int button)
    {
        if ((uint)button < MOUSE_BUTTON_COUNT)
        {
            m_MousePressed[button] = true;
        }
    }

    /// <summary>Whether a mouse button is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < MOUSE_BUTTON_COUNT && m_MouseButtons[button];

    internal bool WasMouseButtonPressed(int button) => (uint)button < MOUSE_BUTTON_COUNT && m_MousePressed[button];

    /// <summary>Sets whether a gamepad button (joystick numbering: 0 south, 1 east, 2 west, 3 north, ...) is held.</summary>
    public void SetGamepadButton(int button, bool held)
    {
        if ((uint)button < GAMEPAD_BUTTON_COUNT)
        {
            m_GamepadButtons[button] = held;
        }
    }

    /// <summary>Whether a gamepad button is held.</summary>
    public bool GetGamepadButton(int button) => (uint)button < GAMEPAD_BUTTON_COUNT && m_GamepadButtons[button];

    /// <summary>Sets an analog control of the gamepad.</summary>
    public void SetGamepadAxis(RawGamepadAxis axis, float value)
    {
        if ((uint)axis < GAMEPAD_AXIS_COUNT)
        {
            m_GamepadAxes[(int)axis] = float.IsFinite(value) ? value : 0f;
        }
    }

    /// <summary>An analog control of the gamepad.</summary>
    public float GetGamepadAxis(RawGamepadAxis axis) => (uint)axis < GAMEPAD_AXIS_COUNT ? m_GamepadAxes[(int)axis] : 0f;

    /// <summary>Adds a contact held at this poll (sources list every held contact at every poll).</summary>
    public void AddTouch(in RawTouch touch) => m_Touches.Add(touch);

    /// <summary>Adds text typed since the previous poll.</summary>
    public void AddText(char c) => m_Text.Append(c);

    /// <summary>Forgets the events of the poll just processed (presses, wheel, text, contacts); held state stays.</summary>
    public void ClearEvents()
    {
        m_PressedKeys.Clear();
        System.Array.Clear(m_MousePressed);
        m_Touches.Clear();
        m_Text.Clear();
        scrollDelta = default;
    }

    /// <summary>Releases everything held, as after losing the device.</summary>
    public void ReleaseAll()
    {
        System.Array.Clear(m_Keys);
        System.Array.Clear(m_MouseButtons);
        System.Array.Clear(m_GamepadButtons);
        System.Array.Clear(m_GamepadAxes);
        ClearEvents();
    }
}
