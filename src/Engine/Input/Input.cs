using System;
using System.Collections.Generic;
using Engine.InputSources;

namespace Engine;

/// <summary>
/// The frame's input from the host's input source: touches, keys, mouse, named axes and buttons, gamepad. Positions
/// are pixels with the origin at the bottom left. Without a source everything reads as idle.
/// </summary>
/// <remarks>
/// <para>On the desktop the left mouse button is finger 0; holding Ctrl with it adds finger 1, mirrored about the
/// point where finger 1 appeared (so dragging pinches). Real touches, when a device reports any, replace the mouse
/// fingers.</para>
/// <para>Axes: "Horizontal" and "Vertical" (arrows or WASD, ramped by sensitivity 3 and gravity 3 with snap, and the
/// left stick), "Mouse X" and "Mouse Y" (movement in pixels times 0.1), "Mouse ScrollWheel" (wheel notches times 0.1),
/// gamepad axes "3rd" to "10th" (3rd triggers, 4th and 5th right stick, 6th and 7th pad, 9th and 10th triggers).
/// Buttons: "Fire1" (left Ctrl, left mouse, pad 0), "Fire2", "Fire3", "Jump" (space, pad 3), "Submit" (return, keypad
/// enter, pad 0), "Cancel" (escape, pad 1). <see cref="GetAxisRaw"/> gives -1, 0 or 1 for keys.</para>
/// <para>Unknown axis, button or key names read 0 or false and are logged once each.</para>
/// </remarks>
public static class Input
{
    private static InputProcessor? current => EngineHost.Current?.InputSource is InputSource source ? source.processor : null;

    /// <summary>Whether touches are available (a source is attached).</summary>
    public static bool touchSupported => current != null;

    /// <summary>Whether more than one touch is tracked.</summary>
    public static bool multiTouchEnabled => true;

    /// <summary>Number of touches in this frame.</summary>
    public static int touchCount => current?.touchCount ?? 0;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="touchCount"/> - 1).</summary>
    public static Touch GetTouch(int index)
    {
        InputProcessor? p = current;
        if (p == null || (uint)index >= (uint)p.touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Touch index out of range.");
        }

        return p.GetTouch(index);
    }

    /// <summary>A copy of this frame's touches.</summary>
    public static Touch[] touches => current?.touches.ToArray() ?? Array.Empty<Touch>();

    /// <summary>Whether a mouse is attached.</summary>
    public static bool mousePresent => current?.mousePresent ?? false;

    /// <summary>Mouse position in pixels, origin bottom left (z is 0).</summary>
    public static Vector3 mousePosition => current?.mousePosition ?? Vector3.zero;

    /// <summary>Wheel movement this frame, in notches.</summary>
    public static Vector2 mouseScrollDelta => current?.mouseScrollDelta ?? Vector2.zero;

    /// <summary>Whether any key or button is held.</summary>
    public static bool anyKey => current?.anyKey ?? false;

    /// <summary>Whether any key or button went down this frame.</summary>
    public static bool anyKeyDown => current?.anyKeyDown ?? false;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => current?.inputString ?? "";

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key) => current?.GetKey(key) ?? false;

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => current?.GetKeyDown(key) ?? false;

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => current?.GetKeyUp(key) ?? false;

    /// <summary>Whether the named key ("a", "space", "left shift", "mouse 0", "[1]", ...) is held.</summary>
    public static bool GetKey(string name) => TryKey(name, out KeyCode key) && GetKey(key);

    /// <summary>Whether the named key went down this frame.</summary>
    public static bool GetKeyDown(string name) => TryKey(name, out KeyCode key) && GetKeyDown(key);

    /// <summary>Whether the named key went up this frame.</summary>
    public static bool GetKeyUp(string name) => TryKey(name, out KeyCode key) && GetKeyUp(key);

    /// <summary>Whether mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < RawInputState.MOUSE_BUTTON_COUNT && GetKey(KeyCode.Mouse0 + button);

    /// <summary>Whether the mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < RawInputState.MOUSE_BUTTON_COUNT && GetKeyDown(KeyCode.Mouse0 + button);

    /// <summary>Whether the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < RawInputState.MOUSE_BUTTON_COUNT && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>The smoothed value of a named axis.</summary>
    public static float GetAxis(string axisName) => ReadAxis(axisName, false);

    /// <summary>The unsmoothed value of a named axis.</summary>
    public static float GetAxisRaw(string axisName) => ReadAxis(axisName, true);

    /// <summary>Whether a named button is held.</summary>
    public static bool GetButton(string buttonName) => ReadButton(buttonName, 0);

    /// <summary>Whether a named button went down this frame.</summary>
    public static bool GetButtonDown(string buttonName) => ReadButton(buttonName, 1);

    /// <summary>Whether a named button went up this frame.</summary>
    public static bool GetButtonUp(string buttonName) => ReadButton(buttonName, 2);

    /// <summary>Names of the connected gamepads (empty strings for none).</summary>
    public static string[] GetJoystickNames()
    {
        InputProcessor? p = current;
        return p != null && p.gamepadConnected ? new[] { p.gamepadName } : Array.Empty<string>();
    }

    private static float ReadAxis(string name, bool raw)
    {
        InputProcessor? p = current;
        if (p == null)
        {
            return 0f;
        }

        if (name is null || !p.TryGetAxis(name, raw, out float value))
        {
            ReportUnknown("Input axis", name);
            return 0f;
        }

        return value;
    }

    private static bool ReadButton(string name, int query)
    {
        InputProcessor? p = current;
        if (p == null)
        {
            return false;
        }

        if (name is null || !p.TryGetButton(name, query, out bool value))
        {
            ReportUnknown("Input button", name);
            return false;
        }

        return value;
    }

    private static bool TryKey(string name, out KeyCode key)
    {
        if (KeyNames.TryParse(name, out key))
        {
            return true;
        }

        ReportUnknown("Input key", name);
        return false;
    }

    private static void ReportUnknown(string what, string? name)
    {
        string shown = name ?? "(null)";
        // Once per name and host.
        if (HostSlots.Current?.Get<ReportedNames>() is not { } reported)
        {
            return;
        }

        lock (reported)
        {
            if (!reported.Add(what + "\u0001" + shown))
            {
                return;
            }
        }

        Debug.LogError($"{what} '{shown}' is not set up.");
    }

    // The unknown names a host has logged (its slot store).
    private sealed class ReportedNames : HashSet<string>
    {
        public ReportedNames()
            : base(StringComparer.Ordinal)
        {
        }
    }
}
