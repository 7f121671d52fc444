/*
 * Copies the window's current input into a RawInputState each time Sample runs. Nothing is written
 * until the window is ready; after that come focus, pointer and wheel, then mouse buttons, keys,
 * typed text and the gamepad. Keys and mouse buttons are reported twice over, as a level (down
 * now) and as a press, so that a press already over by the time of the poll still counts. Mouse
 * buttons come from X11ButtonEvents when it opens and from Raylib's polling otherwise. Two static
 * tables translate key codes, one for walking the known keys and one for looking up a code from
 * Raylib's queue.
 */
using System;
using Raylib_cs;

namespace Engine.InputSources;

/// <summary>
/// Input from the Raylib window: keyboard, mouse (as finger 0, with Ctrl a mirrored finger 1), wheel, typed text and
/// the first gamepad. Needs the window opened by the renderer; before that it reports nothing. Escape no longer
/// closes the window: it reaches the game as a key. On X11 the mouse buttons come from the server's event stream, so
/// a click released before the next frame is still a press and a release.
/// </summary>
public sealed class RaylibInputSource : InputSource, IDisposable
{
    /// <summary>
    /// Must stay declared above s_ByRaylibKey: static initialisers run in textual order, and
    /// CreateReverseTable loops over this array, which would still be null if the two were swapped.
    /// </summary>
    private static readonly (KeyboardKey raylib, KeyCode key)[] s_Keys = CreateKeyTable();

    /// <summary>
    /// Pairs each Raylib button with the engine's button index. The d-pad is missing because
    /// SampleGamepad turns it into two axes.
    /// </summary>
    private static readonly (GamepadButton raylib, int button)[] s_Buttons =
    {
        (GamepadButton.RightFaceDown, 0),
        (GamepadButton.RightFaceRight, 1),
        (GamepadButton.RightFaceLeft, 2),
        (GamepadButton.RightFaceUp, 3),
        (GamepadButton.LeftTrigger1, 4),
        (GamepadButton.RightTrigger1, 5),
        (GamepadButton.MiddleLeft, 6),
        (GamepadButton.MiddleRight, 7),
        (GamepadButton.LeftThumb, 8),
        (GamepadButton.RightThumb, 9),
        (GamepadButton.Middle, 10),
    };

    /// <summary>
    /// Indexed by Raylib key code, so a code from the key queue is translated without searching
    /// s_Keys.
    /// </summary>
    private static readonly KeyCode[] s_ByRaylibKey = CreateReverseTable();

    private const int GAMEPAD = 0;
    private bool m_ExitKeyCleared;
    /// <summary>
    /// Latches to true at the first focused poll and is not reset.
    /// </summary>
    private bool m_SeenFocus;
    /// <summary>
    /// Tells "not tried yet" from "tried and got null", so a failed open is not repeated at every
    /// poll.
    /// </summary>
    private bool m_ButtonEventsTried;
    private X11ButtonEvents? m_ButtonEvents;

    /// <summary>Closes the display connection the button events are read on.</summary>
    public void Dispose()
    {
        // Clearing the field makes a second Dispose harmless. The tried flag stays set, so a later
        // Sample uses Raylib's polling and does not open a new connection.
        m_ButtonEvents?.Dispose();
        m_ButtonEvents = null;
    }

    protected override void Sample(RawInputState state)
    {
        // Returning here also puts off the one-time steps below, the exit key and the X11
        // connection, until a call that finds the window ready.
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        if (!m_ExitKeyCleared)
        {
            // Opening a window makes Escape the exit key, so this has to run after that. Once is
            // enough for the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            m_ExitKeyCleared = true;
        }

        // A display without a window manager may never focus the window: only a focus once held can be lost.
        bool focused = Raylib.IsWindowFocused();
        m_SeenFocus |= focused;
        // Never focused gives false || !false, so input counts as focused. After one focused poll,
        // losing the focus gives false || !true, which is unfocused.
        state.focused = focused || !m_SeenFocus;
        state.screenHeight = Raylib.GetScreenHeight();
        state.mousePresent = true;
        state.mouseAsTouch = true;
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        state.mousePosition = new Vector2(mouse.X, mouse.Y);
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        state.scrollDelta = new Vector2(wheel.X, wheel.Y);

        SampleMouseButtons(state);

        foreach ((KeyboardKey raylib, KeyCode key) in s_Keys)
        {
            // Writes the level of every known key, up as well as down. Short presses missed here
            // are added from the queue below.
            state.SetKey(key, Raylib.IsKeyDown(raylib));
        }

        // The queue keeps presses that were released again before this poll.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // The cast to uint turns a negative code into a huge one, so one comparison rejects
            // both ends of the range. Codes without an engine key are dropped, but the loop goes
            // on until the queue returns 0.
            if ((uint)k < (uint)s_ByRaylibKey.Length && s_ByRaylibKey[k] != KeyCode.None)
            {
                state.PressKey(s_ByRaylibKey[k]);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Raylib returns whole code points, while AddText takes UTF-16 units. Anything up to
            // 0xFFFF fits in one char.
            if (c <= char.MaxValue)
            {
                state.AddText((char)c);
            }
            else
            {
                // A larger code point becomes a surrogate pair, added high half first: 0x1F600
                // gives 0xD83D, then 0xDE00.
                foreach (char unit in char.ConvertFromUtf32(c))
                {
                    state.AddText(unit);
                }
            }
        }

        SampleGamepad(state);
    }

    private void SampleMouseButtons(RawInputState state)
    {
        if (!m_ButtonEventsTried)
        {
            m_ButtonEventsTried = true;
            m_ButtonEvents = X11ButtonEvents.TryOpen();
        }

        if (m_ButtonEvents != null)
        {
            // Presses count over the window only: the server reports every pointer's buttons, wherever it is.
            m_ButtonEvents.Read(state.focused && Raylib.IsCursorOnScreen());
            // Read ignores new presses while unfocused but keeps buttons already held, so they are
            // let go here, before the loop copies them into the state.
            if (!state.focused)
            {
                m_ButtonEvents.ReleaseAll();
            }

            for (int b = 0; b < RawInputState.MOUSE_BUTTON_COUNT; b++)
            {
                state.SetMouseButton(b, m_ButtonEvents.IsHeld(b));
                // For a click that began and ended since the last poll, IsHeld is false and
                // WasPressed is true: the button is set up, yet its press is still recorded.
                if (m_ButtonEvents.WasPressed(b))
                {
                    state.PressMouseButton(b);
                }
            }

            return;
        }

        // Without the event stream only what the window's last poll saw is known.
        for (int b = 0; b < RawInputState.MOUSE_BUTTON_COUNT; b++)
        {
            // The direct cast works because Raylib's numbering starts 0 left, 1 right, 2 middle,
            // the same order that X11ButtonEvents reports.
            state.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
            if (Raylib.IsMouseButtonPressed((MouseButton)b))
            {
                state.PressMouseButton(b);
            }
        }
    }

    private static void SampleGamepad(RawInputState state)
    {
        bool connected = Raylib.IsGamepadAvailable(GAMEPAD);
        state.gamepadConnected = connected;
        if (!connected)
        {
            // Only the connected flag and the name are written on this path; axes and buttons are
            // not touched.
            state.gamepadName = "";
            return;
        }

        state.gamepadName = Raylib.GetGamepadName_(GAMEPAD) ?? "";
        // Stick values pass through as Raylib gives them, with no dead zone or change of sign
        // here.
        state.SetGamepadAxis(RawGamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftX));
        state.SetGamepadAxis(RawGamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftY));
        state.SetGamepadAxis(RawGamepadAxis.RightX, Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.RightX));
        state.SetGamepadAxis(RawGamepadAxis.RightY, Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.RightY));

        // Raylib's triggers rest at -1.
        state.SetGamepadAxis(RawGamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // Both triggers are mapped from -1..1 to 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1.
        state.SetGamepadAxis(RawGamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.RightTrigger) + 1f) * 0.5f);

        // Right and up count as +1, left and down as -1. Opposite directions held together cancel
        // to 0.
        float dpadX = (Raylib.IsGamepadButtonDown(GAMEPAD, GamepadButton.LeftFaceRight) ? 1f : 0f)
            - (Raylib.IsGamepadButtonDown(GAMEPAD, GamepadButton.LeftFaceLeft) ? 1f : 0f);
        float dpadY = (Raylib.IsGamepadButtonDown(GAMEPAD, GamepadButton.LeftFaceUp) ? 1f : 0f)
            - (Raylib.IsGamepadButtonDown(GAMEPAD, GamepadButton.LeftFaceDown) ? 1f : 0f);
        state.SetGamepadAxis(RawGamepadAxis.DpadX, dpadX);
        state.SetGamepadAxis(RawGamepadAxis.DpadY, dpadY);

        foreach ((GamepadButton raylib, int button) in s_Buttons)
        {
            state.SetGamepadButton(button, Raylib.IsGamepadButtonDown(GAMEPAD, raylib));
        }
    }

    /// <summary>The engine key for a Raylib key code, or <see cref="KeyCode.None"/>.</summary>
    internal static KeyCode Translate(int raylibKey) =>
        (uint)raylibKey < (uint)s_ByRaylibKey.Length ? s_ByRaylibKey[raylibKey] : KeyCode.None;

    private static KeyCode[] CreateReverseTable()
    {
        int max = 0;
        foreach ((KeyboardKey raylib, _) in s_Keys)
        {
            max = Math.Max(max, (int)raylib);
        }

        // One more than the highest code, so that code is itself a valid index. Slots without a
        // pair keep the enum's zero value, which has to be KeyCode.None for lookups to read them
        // as no key.
        var table = new KeyCode[max + 1];
        foreach ((KeyboardKey raylib, KeyCode key) in s_Keys)
        {
            // If two pairs shared a Raylib key, the later one would win here.
            table[(int)raylib] = key;
        }

        return table;
    }

    private static (KeyboardKey, KeyCode)[] CreateKeyTable()
    {
        var keys = new System.Collections.Generic.List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
            (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftWindows),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.RightSuper, KeyCode.RightWindows),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };

        // The three loops rely on both enums numbering each run consecutively and in the same
        // order. With i = 3 this adds Three with Alpha3 and Kp3 with Keypad3.
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        for (int i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        // Covers F1 to F12; i = 11 gives F12 on both sides.
        for (int i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return keys.ToArray();
    }
}
