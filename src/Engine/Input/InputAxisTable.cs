/*
 * Builds the list of named axis and button entries that InputProcessor evaluates each frame.
 * CreateDefaults makes new InputAxis objects on each call, which matters because an entry also
 * stores its running value and rawValue. Entries that share a name, such as the key and stick
 * forms of "Horizontal", stay separate here and are combined when the processor looks the name up.
 */
using System.Collections.Generic;

namespace Engine.InputSources;

/// <summary>The desktop input configuration: named axes and buttons over keys, mouse and one gamepad.</summary>
internal static class InputAxisTable
{
    private const float KEY_GRAVITY = 3f;
    private const float KEY_SENSITIVITY = 3f;
    private const float KEY_DEAD = 0.001f;
    /// <summary>
    /// At 1000 units per second a frame of 1 ms or longer covers the whole way from 0 to 1, so a
    /// button's smoothed value jumps instead of ramping.
    /// </summary>
    private const float INSTANT = 1000f;
    private const float MOUSE_SENSITIVITY = 0.1f;
    private const float STICK_DEAD = 0.19f;

    /// <summary>Highest joystick axis number a name can refer to ("10th").</summary>
    public const int JOYSTICK_AXIS_COUNT = 10;

    /// <summary>
    /// Order matters: the name at index i is bound to joystick axis i + 3, so "3rd" gets 3 and
    /// "10th" gets 10, which is JOYSTICK_AXIS_COUNT.
    /// </summary>
    private static readonly string[] s_JoystickAxisNames = { "3rd", "4th", "5th", "6th", "7th", "8th", "9th", "10th" };

    public static List<InputAxis> CreateDefaults()
    {
        var axes = new List<InputAxis>(32)
        {
            Keys("Horizontal", KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.D, KeyCode.A),
            Keys("Vertical", KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.W, KeyCode.S),
            Button("Fire1", KeyCode.LeftControl, KeyCode.Mouse0),
            Button("Fire2", KeyCode.LeftAlt, KeyCode.Mouse1),
            Button("Fire3", KeyCode.LeftShift, KeyCode.Mouse2),
            Button("Jump", KeyCode.Space, KeyCode.None),
            Mouse("Mouse X", 0),
            Mouse("Mouse Y", 1),
            Mouse("Mouse ScrollWheel", 2),
            Stick("Horizontal", 1, false),
            Stick("Vertical", 2, true),
            Button("Fire1", KeyCode.JoystickButton0, KeyCode.None),
            Button("Fire2", KeyCode.JoystickButton1, KeyCode.None),
            Button("Fire3", KeyCode.JoystickButton2, KeyCode.None),
            Button("Jump", KeyCode.JoystickButton3, KeyCode.None),
            Button("Submit", KeyCode.Return, KeyCode.KeypadEnter),
            Button("Submit", KeyCode.JoystickButton0, KeyCode.None),
            Button("Cancel", KeyCode.Escape, KeyCode.None),
            Button("Cancel", KeyCode.JoystickButton1, KeyCode.None),
        };

        for (int i = 0; i < s_JoystickAxisNames.Length; i++)
        {
            axes.Add(Stick(s_JoystickAxisNames[i], i + 3, false));
        }

        return axes;
    }

    private static InputAxis Keys(string name, KeyCode positive, KeyCode negative, KeyCode altPositive, KeyCode altNegative) =>
        new InputAxis(name, InputAxisKind.KeyOrButton)
        {
            positive = positive,
            negative = negative,
            altPositive = altPositive,
            altNegative = altNegative,
            gravity = KEY_GRAVITY,
            sensitivity = KEY_SENSITIVITY,
            dead = KEY_DEAD,
            snap = true,
        };

    /// <summary>
    /// The negative keys keep their default, code 0, which the processor does not mark as held, so
    /// a button's target is 0 or 1.
    /// </summary>
    private static InputAxis Button(string name, KeyCode positive, KeyCode altPositive) =>
        new InputAxis(name, InputAxisKind.KeyOrButton)
        {
            positive = positive,
            altPositive = altPositive,
            gravity = INSTANT,
            sensitivity = INSTANT,
            dead = KEY_DEAD,
        };

    private static InputAxis Mouse(string name, int axis) =>
        new InputAxis(name, InputAxisKind.MouseMovement) { axis = axis, sensitivity = MOUSE_SENSITIVITY };

    /// <summary>
    /// With invert set, as for "Vertical", the sign of the reading is flipped after the dead zone
    /// is applied.
    /// </summary>
    private static InputAxis Stick(string name, int axis, bool invert) =>
        new InputAxis(name, InputAxisKind.JoystickAxis) { axis = axis, dead = STICK_DEAD, sensitivity = 1f, invert = invert };
}
