/*
 * Converts one raw snapshot per frame into key edges, mouse values, touches and axis values, which
 * the getters then serve until the next Process call. Keys and mouse are handled before axes,
 * because axes are computed from the held keys and mouse movement of the same frame. Edges, touch
 * phases, tap counts and axis ramps also depend on state kept from earlier frames: the previous
 * held keys, the tracked fingers, the last tap and each axis entry's own value. When the window
 * loses focus, keys read as released and tracked touches are canceled.
 */
using System;
using System.Collections.Generic;

namespace Engine.InputSources;

/// <summary>
/// Turns what a source saw into the frame's input: touches with phases, key edges, mouse in bottom-left pixels and the
/// named axes. Shared by every source, so the scripted source in tests runs the same path as the window.
/// </summary>
internal sealed class InputProcessor
{
    /// <summary>Longest gap between a tap ending and the next one beginning that still counts them together.</summary>
    public const float MULTI_TAP_TIME = 0.3f;

    /// <summary>Farthest, in pixels, a following tap may begin from the previous one and still count with it.</summary>
    public const float MULTI_TAP_DISTANCE = 25f;

    /// <summary>Longest press that still counts as a tap.</summary>
    public const float TAP_MAX_DURATION = 0.5f;

    /// <summary>Finger ids of the mouse and of the mirrored finger the modifier adds.</summary>
    public const int MOUSE_FINGER_ID = 0;

    public const int MIRROR_FINGER_ID = 1;

    private const int KEY_COUNT = RawInputState.KEY_COUNT;

    private readonly bool[] m_Held = new bool[KEY_COUNT];
    private readonly bool[] m_PrevHeld = new bool[KEY_COUNT];
    /// <summary>
    /// Presses the source reported since the last poll, kept apart from m_Held so a key already
    /// released again still produces edges.
    /// </summary>
    private readonly bool[] m_Pressed = new bool[KEY_COUNT];
    private readonly bool[] m_Down = new bool[KEY_COUNT];
    private readonly bool[] m_Up = new bool[KEY_COUNT];

    /// <summary>
    /// Fingers of the current frame, including those that ended in it. Finished ones move to
    /// m_FreeFingers at the next ProcessTouches and are reused for later contacts.
    /// </summary>
    private readonly List<Finger> m_Fingers = new List<Finger>(10);
    private readonly Stack<Finger> m_FreeFingers = new Stack<Finger>(10);
    private readonly List<RawTouch> m_Contacts = new List<RawTouch>(10);
    private Touch[] m_Touches = new Touch[10];
    private int m_TouchCount;

    private readonly List<InputAxis> m_Axes;
    private readonly Dictionary<string, InputAxis[]> m_AxesByName;
    /// <summary>
    /// Indexed directly by the 1-based joystick axis number, hence the extra element; index 0 is
    /// not filled.
    /// </summary>
    private readonly float[] m_JoystickAxes = new float[InputAxisTable.JOYSTICK_AXIS_COUNT + 1];

    private bool m_HasMouse;
    /// <summary>
    /// Last mouse position in the source's top-left coordinates. It stays unflipped so it can be
    /// converted again with the current screen height.
    /// </summary>
    private Vector2 m_MouseRaw;
    private bool m_MirrorActive;
    private Vector2 m_MirrorPivot;

    /// <summary>
    /// The last short press, against which a new finger is compared to continue a tap sequence. The
    /// other three fields matter only while this flag is true.
    /// </summary>
    private bool m_HasLastTap;
    private float m_LastTapTime;
    private Vector2 m_LastTapPosition;
    private int m_LastTapCount;

    public InputProcessor()
    {
        m_Axes = InputAxisTable.CreateDefaults();
        // Groups entries by name once, so lookups need no scan. The arrays hold the same InputAxis
        // objects as m_Axes, so values written by ProcessAxes are visible through either.
        var byName = new Dictionary<string, List<InputAxis>>(StringComparer.Ordinal);
        foreach (InputAxis axis in m_Axes)
        {
            if (!byName.TryGetValue(axis.name, out List<InputAxis>? list))
            {
                list = new List<InputAxis>(2);
                byName.Add(axis.name, list);
            }

            list.Add(axis);
        }

        m_AxesByName = new Dictionary<string, InputAxis[]>(byName.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, List<InputAxis>> pair in byName)
        {
            m_AxesByName.Add(pair.Key, pair.Value.ToArray());
        }
    }

    public Vector3 mousePosition { get; private set; }

    public Vector2 mouseDelta { get; private set; }

    public Vector2 mouseScrollDelta { get; private set; }

    public bool mousePresent { get; private set; }

    public bool anyKey { get; private set; }

    public bool anyKeyDown { get; private set; }

    public string inputString { get; private set; } = "";

    public bool gamepadConnected { get; private set; }

    public string gamepadName { get; private set; } = "";

    public int touchCount => m_TouchCount;

    /// <summary>
    /// A view over the array that the next Process call overwrites, so a caller that keeps the
    /// touches must copy them.
    /// </summary>
    public ReadOnlySpan<Touch> touches => new ReadOnlySpan<Touch>(m_Touches, 0, m_TouchCount);

    /// <summary>Runs once per frame after the source polled. <paramref name="now"/> is real time in seconds.</summary>
    public void Process(RawInputState raw, float dt, float now)
    {
        // Written as a negated comparison so that NaN is caught along with negative values; these
        // and infinity become 0, which leaves the axis ramps unchanged instead of corrupting them.
        if (!(dt >= 0f) || !float.IsFinite(dt))
        {
            dt = 0f;
        }

        // ProcessAxes must come after the first two calls: it reads m_Held through GetKey, and
        // mouseDelta and mouseScrollDelta from ProcessMouse.
        ProcessKeys(raw);
        ProcessMouse(raw);
        ProcessTouches(raw, dt, now);
        ProcessAxes(raw, dt);
        inputString = raw.text.Length == 0 ? "" : raw.text.ToString();
    }

    /// <summary>
    /// The cast to uint turns a negative code into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public bool GetKey(KeyCode key) => (uint)key < KEY_COUNT && m_Held[(int)key];

    public bool GetKeyDown(KeyCode key) => (uint)key < KEY_COUNT && m_Down[(int)key];

    public bool GetKeyUp(KeyCode key) => (uint)key < KEY_COUNT && m_Up[(int)key];

    /// <summary>
    /// Checks against the array length, not touchCount, so an index past the count can return an
    /// unused or older entry; Input.GetTouch checks the count first.
    /// </summary>
    public Touch GetTouch(int index) => m_Touches[index];

    /// <summary>Whether any axis or button of that name exists.</summary>
    public bool HasAxis(string name) => m_AxesByName.ContainsKey(name);

    /// <summary>The entry of largest magnitude among those of the name; false when the name is unknown.</summary>
    public bool TryGetAxis(string name, bool raw, out float value)
    {
        value = 0f;
        if (!m_AxesByName.TryGetValue(name, out InputAxis[]? entries))
        {
            return false;
        }

        foreach (InputAxis axis in entries)
        {
            float v = raw ? axis.rawValue : axis.value;
            // Magnitudes are compared but the signed value is kept: 0.4 from keys and -0.7 from
            // the stick give -0.7. On a tie the earlier table entry wins.
            if (MathF.Abs(v) > MathF.Abs(value))
            {
                value = v;
            }
        }

        return true;
    }

    /// <summary>Button state of a name: 0 held, 1 pressed this frame, 2 released this frame.</summary>
    public bool TryGetButton(string name, int query, out bool result)
    {
        result = false;
        if (!m_AxesByName.TryGetValue(name, out InputAxis[]? entries))
        {
            return false;
        }

        foreach (InputAxis axis in entries)
        {
            // Mouse and stick entries have no button state, but their names still count as known:
            // "Mouse X" returns true with result false.
            if (axis.kind != InputAxisKind.KeyOrButton)
            {
                continue;
            }

            // Each key contributes its own edge, so pressing a second key of a button while the
            // first is held reports another press.
            result |= Query(axis.positive, query) || Query(axis.altPositive, query);
        }

        return true;
    }

    private bool Query(KeyCode key, int query) => query switch
    {
        0 => GetKey(key),
        1 => GetKeyDown(key),
        _ => GetKeyUp(key),
    };

    private void ProcessKeys(RawInputState raw)
    {
        // Clearing first makes everything read as released without focus, so keys held in the
        // previous frame get their up edge below.
        Array.Clear(m_Held);
        Array.Clear(m_Pressed);
        if (raw.focused)
        {
            // Index 0 is skipped, and the loop stops before the mouse codes, which are filled from
            // their own source calls below.
            for (int k = 1; k < (int)KeyCode.Mouse0; k++)
            {
                m_Held[k] = raw.GetKey((KeyCode)k);
            }

            IReadOnlyList<KeyCode> pressed = raw.pressedKeys;
            for (int i = 0; i < pressed.Count; i++)
            {
                m_Pressed[(int)pressed[i]] = true;
            }

            for (int b = 0; b < RawInputState.MOUSE_BUTTON_COUNT; b++)
            {
                int code = (int)KeyCode.Mouse0 + b;
                m_Held[code] = raw.GetMouseButton(b);
                m_Pressed[code] = raw.WasMouseButtonPressed(b);
            }

            if (raw.gamepadConnected)
            {
                for (int b = 0; b < RawInputState.GAMEPAD_BUTTON_COUNT; b++)
                {
                    bool held = raw.GetGamepadButton(b);
                    // Each pad button is stored under two codes, so a query for either one works.
                    // No presses are recorded for the pad, so its edges come from comparing held
                    // states between frames.
                    m_Held[(int)KeyCode.JoystickButton0 + b] = held;
                    m_Held[(int)KeyCode.Joystick1Button0 + b] = held;
                }
            }
        }

        bool any = false;
        bool anyDown = false;
        for (int k = 1; k < KEY_COUNT; k++)
        {
            bool held = m_Held[k];
            bool prev = m_PrevHeld[k];

            // A press seen by the source counts even when the key was released again before this poll.
            bool down = !prev && (held || m_Pressed[k]);
            // A key pressed and released between two polls gets down and up in the same frame
            // while held stays false. A key held before gets up when it is no longer held.
            bool up = prev ? !held : (m_Pressed[k] && !held);
            m_Down[k] = down;
            m_Up[k] = up;
            m_PrevHeld[k] = held;
            any |= held;
            anyDown |= down;
        }

        anyKey = any;
        anyKeyDown = anyDown;
    }

    private void ProcessMouse(RawInputState raw)
    {
        mousePresent = raw.mousePresent;
        // Only the wheel depends on focus; position and delta go on following the source.
        mouseScrollDelta = raw.focused ? raw.scrollDelta : default;
        Vector2 p = raw.mousePosition;
        Vector2 flipped = Flip(p, raw.screenHeight);
        if (m_HasMouse)
        {
            // Both positions are flipped with the current height, so a resize alone causes no
            // movement. With y at 100 and the height going from 600 to 800, both flip to 700 and
            // the delta is 0.
            Vector2 previous = Flip(m_MouseRaw, raw.screenHeight);
            mouseDelta = flipped - previous;
        }
        else
        {
            // The first frame has no earlier position to compare with; without this the delta
            // would be the whole distance from the origin.
            mouseDelta = default;
            m_HasMouse = true;
        }

        m_MouseRaw = p;
        mousePosition = new Vector3(flipped.x, flipped.y, 0f);
        gamepadConnected = raw.gamepadConnected;
        gamepadName = raw.gamepadName;
    }

    private static Vector2 Flip(Vector2 topLeft, float screenHeight) => new Vector2(topLeft.x, screenHeight - topLeft.y);

    private void ProcessTouches(RawInputState raw, float dt, float now)
    {
        // Fingers that finished last frame have been reported once and can go. Walking backwards
        // keeps RemoveAt from shifting entries not yet visited.
        for (int i = m_Fingers.Count - 1; i >= 0; i--)
        {
            if (m_Fingers[i].finished)
            {
                m_FreeFingers.Push(m_Fingers[i]);
                m_Fingers.RemoveAt(i);
            }
        }

        CollectContacts(raw);

        foreach (Finger finger in m_Fingers)
        {
            finger.seen = false;
        }

        for (int c = 0; c < m_Contacts.Count; c++)
        {
            RawTouch contact = m_Contacts[c];
            Vector2 position = Flip(contact.position, raw.screenHeight);
            Finger? finger = Find(contact.id);
            if (finger == null)
            {
                finger = m_FreeFingers.Count > 0 ? m_FreeFingers.Pop() : new Finger();
                // The tap count is fixed at touch-down, by comparing with the last remembered tap,
                // and stays the same until the finger ends.
                finger.Begin(contact.id, position, now, NextTapCount(position, now));
                m_Fingers.Add(finger);
            }
            else
            {
                Vector2 delta = position - finger.position;
                finger.deltaPosition = delta;
                finger.position = position;
                // A moved finger reports the frame time, a resting one the time since it last
                // moved or began. Any nonzero delta counts as movement.
                if (delta.x != 0f || delta.y != 0f)
                {
                    finger.phase = TouchPhase.Moved;
                    finger.deltaTime = dt;
                    finger.lastChangeTime = now;
                }
                else
                {
                    finger.phase = TouchPhase.Stationary;
                    finger.deltaTime = now - finger.lastChangeTime;
                }
            }

            finger.seen = true;
            finger.type = contact.type;
            // A contact without a positive pressure is reported as full pressure, 1.
            finger.pressure = contact.pressure > 0f ? contact.pressure : 1f;
            // This overrides the phase set above, even Began, and ends the finger without touching
            // the remembered tap.
            if (contact.canceled)
            {
                finger.phase = TouchPhase.Canceled;
                finger.finished = true;
            }
        }

        // A finger whose contact is gone keeps its last position and is reported for one final
        // frame. Lost focus gives Canceled, which is not remembered as a tap.
        foreach (Finger finger in m_Fingers)
        {
            if (finger.seen)
            {
                continue;
            }

            finger.phase = raw.focused ? TouchPhase.Ended : TouchPhase.Canceled;
            finger.deltaPosition = default;
            finger.deltaTime = now - finger.lastChangeTime;
            finger.finished = true;
            if (finger.phase == TouchPhase.Ended)
            {
                RememberTap(finger, now);
            }
        }

        // Old contents need no copying because the loop below rewrites each entry up to the new
        // count.
        if (m_Touches.Length < m_Fingers.Count)
        {
            m_Touches = new Touch[m_Fingers.Count * 2];
        }

        m_TouchCount = m_Fingers.Count;
        for (int i = 0; i < m_Fingers.Count; i++)
        {
            Finger f = m_Fingers[i];
            m_Touches[i] = new Touch
            {
                fingerId = f.id,
                position = f.position,
                rawPosition = f.startPosition,
                deltaPosition = f.deltaPosition,
                deltaTime = f.deltaTime,
                tapCount = f.tapCount,
                phase = f.phase,
                type = f.type,
                pressure = f.pressure,
            };
        }
    }

    /// <summary>
    /// Fills m_Contacts, in top-left coordinates, with the device's touches or else with fingers
    /// made from the mouse. Each path without a mirrored finger resets m_MirrorActive, so the next
    /// Ctrl press takes a new pivot.
    /// </summary>
    private void CollectContacts(RawInputState raw)
    {
        m_Contacts.Clear();
        // An empty contact list leaves the tracked fingers unseen, and ProcessTouches then cancels
        // them.
        if (!raw.focused)
        {
            m_MirrorActive = false;
            return;
        }

        IReadOnlyList<RawTouch> touches = raw.touches;
        if (touches.Count > 0)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                m_Contacts.Add(touches[i]);
            }

            m_MirrorActive = false;
            return;
        }

        // A press released again before this poll still puts the finger down for one frame; it ends at the next.
        if (!raw.mouseAsTouch || !raw.mousePresent || !(raw.GetMouseButton(0) || raw.WasMouseButtonPressed(0)))
        {
            m_MirrorActive = false;
            return;
        }

        Vector2 mouse = raw.mousePosition;
        m_Contacts.Add(new RawTouch { id = MOUSE_FINGER_ID, position = mouse, type = TouchType.Direct, pressure = 1f });

        bool modifier = raw.GetKey(KeyCode.LeftControl) || raw.GetKey(KeyCode.RightControl);
        if (!modifier)
        {
            m_MirrorActive = false;
            return;
        }

        // The mirrored finger starts where the mouse finger is and moves opposite to it, so dragging pinches.
        if (!m_MirrorActive)
        {
            m_MirrorActive = true;
            m_MirrorPivot = mouse;
        }

        // Reflects the mouse through the pivot: with the pivot at (100, 100) and the mouse at
        // (130, 100), the second finger is at (70, 100).
        Vector2 mirrored = m_MirrorPivot * 2f - mouse;
        m_Contacts.Add(new RawTouch { id = MIRROR_FINGER_ID, position = mirrored, type = TouchType.Direct, pressure = 1f });
    }

    private Finger? Find(int id)
    {
        foreach (Finger finger in m_Fingers)
        {
            // Skipping finished fingers means that an id canceled earlier in this frame starts a
            // new finger if it appears again.
            if (finger.id == id && !finger.finished)
            {
                return finger;
            }
        }

        return null;
    }

    private int NextTapCount(Vector2 position, float now)
    {
        // Time runs from the end of the last tap to the start of this one. A tap ending at 1.0 s
        // and a touch 20 pixels away at 1.2 s continue the sequence; squared distances avoid a
        // square root.
        if (m_HasLastTap && now - m_LastTapTime <= MULTI_TAP_TIME
            && (position - m_LastTapPosition).sqrMagnitude <= MULTI_TAP_DISTANCE * MULTI_TAP_DISTANCE)
        {
            return m_LastTapCount + 1;
        }

        return 1;
    }

    private void RememberTap(Finger finger, float now)
    {
        // Judged by duration alone, using the start position, so a short drag counts too. A longer
        // press breaks the sequence, and the next finger starts again at 1.
        if (now - finger.beganTime <= TAP_MAX_DURATION)
        {
            m_HasLastTap = true;
            m_LastTapTime = now;
            m_LastTapPosition = finger.startPosition;
            m_LastTapCount = finger.tapCount;
        }
        else
        {
            m_HasLastTap = false;
        }
    }

    private void ProcessAxes(RawInputState raw, float dt)
    {
        // Without a focused, connected gamepad all entries stay 0. Index 8 is not assigned below,
        // so "8th" reads 0.
        Array.Clear(m_JoystickAxes);
        if (raw.gamepadConnected && raw.focused)
        {
            m_JoystickAxes[1] = raw.GetGamepadAxis(RawGamepadAxis.LeftX);
            m_JoystickAxes[2] = raw.GetGamepadAxis(RawGamepadAxis.LeftY);
            // Both triggers share this axis, so equal pulls cancel to 0; axes 9 and 10 keep them
            // separate.
            m_JoystickAxes[3] = raw.GetGamepadAxis(RawGamepadAxis.RightTrigger) - raw.GetGamepadAxis(RawGamepadAxis.LeftTrigger);
            m_JoystickAxes[4] = raw.GetGamepadAxis(RawGamepadAxis.RightX);
            m_JoystickAxes[5] = raw.GetGamepadAxis(RawGamepadAxis.RightY);
            m_JoystickAxes[6] = raw.GetGamepadAxis(RawGamepadAxis.DpadX);
            m_JoystickAxes[7] = raw.GetGamepadAxis(RawGamepadAxis.DpadY);
            m_JoystickAxes[9] = raw.GetGamepadAxis(RawGamepadAxis.LeftTrigger);
            m_JoystickAxes[10] = raw.GetGamepadAxis(RawGamepadAxis.RightTrigger);
        }

        foreach (InputAxis axis in m_Axes)
        {
            switch (axis.kind)
            {
                case InputAxisKind.KeyOrButton:
                    RampKeys(axis, dt);
                    break;
                case InputAxisKind.MouseMovement:
                    {
                        // Mouse input is already an amount per frame, so it is scaled by
                        // sensitivity but not by dt, and the smoothed and raw values are equal.
                        float v = axis.axis switch
                        {
                            0 => mouseDelta.x,
                            1 => mouseDelta.y,
                            _ => mouseScrollDelta.y,
                        };
                        v *= axis.invert ? -axis.sensitivity : axis.sensitivity;
                        axis.value = v;
                        axis.rawValue = v;
                        break;
                    }

                default:
                    {
                        float v = (uint)axis.axis < (uint)m_JoystickAxes.Length ? m_JoystickAxes[axis.axis] : 0f;
                        // Values past the dead zone are not rescaled: with a dead zone of 0.19,
                        // 0.18 reads 0 and 0.20 reads 0.20.
                        v = MathF.Abs(v) < axis.dead ? 0f : Math.Clamp(v, -1f, 1f) * axis.sensitivity;
                        if (axis.invert)
                        {
                            v = -v;
                        }

                        axis.value = v;
                        axis.rawValue = v;
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Moves the smoothed value from last frame's toward -1, 0 or 1. With sensitivity 3 and frames
    /// of 0.1 s, a held key gives about 0.3, 0.6, 0.9 and then 1.
    /// </summary>
    private void RampKeys(InputAxis axis, float dt)
    {
        float target = 0f;
        if (GetKey(axis.positive) || GetKey(axis.altPositive))
        {
            target += 1f;
        }

        // Opposite keys held together cancel to 0, so the value falls back by gravity as if
        // nothing were pressed.
        if (GetKey(axis.negative) || GetKey(axis.altNegative))
        {
            target -= 1f;
        }

        if (axis.invert)
        {
            target = -target;
        }

        float value = axis.value;
        if (target != 0f)
        {
            // Snap drops the old direction at once: from 0.6, pressing the opposite key with a
            // step of 0.3 gives -0.3 instead of 0.3.
            if (axis.snap && value != 0f && MathF.Sign(value) != MathF.Sign(target))
            {
                value = 0f;
            }

            value = MoveTowards(value, target, axis.sensitivity * dt);
        }
        else
        {
            value = MoveTowards(value, 0f, axis.gravity * dt);
        }

        axis.value = MathF.Abs(value) < axis.dead ? 0f : value;
        axis.rawValue = target;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        // Landing on the target when it is within one step prevents overshooting and swinging
        // around it.
        return MathF.Abs(d) <= maxDelta ? target : current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>
    /// One contact followed across frames, from Began to Ended or Canceled. Objects are pooled, so
    /// a new field must be reset in Begin or set by ProcessTouches for each contact.
    /// </summary>
    private sealed class Finger
    {
        public int id;
        public Vector2 position;
        public Vector2 startPosition;
        public Vector2 deltaPosition;
        public float deltaTime;
        public float lastChangeTime;
        public float beganTime;
        public int tapCount;
        public TouchPhase phase;
        public TouchType type;
        public float pressure;
        /// <summary>
        /// Cleared before the contacts are matched; a finger still unseen afterwards has been
        /// lifted or lost.
        /// </summary>
        public bool seen;
        /// <summary>
        /// Set in the frame of the last phase; the finger is removed at the start of the next
        /// ProcessTouches.
        /// </summary>
        public bool finished;

        /// <summary>
        /// Leaves seen, type and pressure alone because ProcessTouches sets them right after this
        /// call.
        /// </summary>
        public void Begin(int fingerId, Vector2 at, float now, int taps)
        {
            id = fingerId;
            position = at;
            startPosition = at;
            deltaPosition = default;
            deltaTime = 0f;
            lastChangeTime = now;
            beganTime = now;
            tapCount = taps;
            phase = TouchPhase.Began;
            finished = false;
        }
    }
}
