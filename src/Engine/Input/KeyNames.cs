/*
 * Turns key names into KeyCode values through one case-insensitive table. The table is built once,
 * when the static field is initialised, from a list of fixed names followed by loops that generate
 * the regular families. After that TryParse only reads it, so a new name has to be added while the
 * table is being built.
 */
using System;
using System.Collections.Generic;

namespace Engine.InputSources;

/// <summary>The key names that <see cref="Input.GetKey(string)"/> accepts ("a", "space", "left shift", "mouse 0", "[1]", ...).</summary>
internal static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> s_Names = Create();

    public static bool TryParse(string name, out KeyCode key)
    {
        // Dictionary lookups throw on a null key, so null is answered here as an unknown name.
        if (name is null)
        {
            key = KeyCode.None;
            return false;
        }

        // Apart from case, the match is exact: "Left Shift" is found, "leftshift" or a name with
        // extra spaces is not.
        return s_Names.TryGetValue(name, out key);
    }

    private static Dictionary<string, KeyCode> Create()
    {
        // "return" and "enter" are different keys: the second is the keypad one.
        var names = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase)
        {
            ["backspace"] = KeyCode.Backspace,
            ["tab"] = KeyCode.Tab,
            ["clear"] = KeyCode.Clear,
            ["return"] = KeyCode.Return,
            ["pause"] = KeyCode.Pause,
            ["escape"] = KeyCode.Escape,
            ["space"] = KeyCode.Space,
            ["delete"] = KeyCode.Delete,
            ["up"] = KeyCode.UpArrow,
            ["down"] = KeyCode.DownArrow,
            ["right"] = KeyCode.RightArrow,
            ["left"] = KeyCode.LeftArrow,
            ["insert"] = KeyCode.Insert,
            ["home"] = KeyCode.Home,
            ["end"] = KeyCode.End,
            ["page up"] = KeyCode.PageUp,
            ["page down"] = KeyCode.PageDown,
            ["numlock"] = KeyCode.Numlock,
            ["caps lock"] = KeyCode.CapsLock,
            ["scroll lock"] = KeyCode.ScrollLock,
            ["right shift"] = KeyCode.RightShift,
            ["left shift"] = KeyCode.LeftShift,
            ["right ctrl"] = KeyCode.RightControl,
            ["left ctrl"] = KeyCode.LeftControl,
            ["right alt"] = KeyCode.RightAlt,
            ["left alt"] = KeyCode.LeftAlt,
            ["right cmd"] = KeyCode.RightCommand,
            ["left cmd"] = KeyCode.LeftCommand,
            ["left super"] = KeyCode.LeftWindows,
            ["right super"] = KeyCode.RightWindows,
            ["alt gr"] = KeyCode.AltGr,
            ["help"] = KeyCode.Help,
            ["print screen"] = KeyCode.Print,
            ["sys req"] = KeyCode.SysReq,
            ["break"] = KeyCode.Break,
            ["menu"] = KeyCode.Menu,
            ["enter"] = KeyCode.KeypadEnter,
            ["equals"] = KeyCode.KeypadEquals,
            ["[.]"] = KeyCode.KeypadPeriod,
            ["[/]"] = KeyCode.KeypadDivide,
            ["[*]"] = KeyCode.KeypadMultiply,
            ["[-]"] = KeyCode.KeypadMinus,
            ["[+]"] = KeyCode.KeypadPlus,
            ["[=]"] = KeyCode.KeypadEquals,
        };

        // Printable keys are named by their character: "a", "1", "-", "[" and so on.
        for (int c = (int)KeyCode.Space + 1; c <= (int)KeyCode.Tilde; c++)
        {
            // Capitals are skipped because the comparer ignores case: "A" would come first and
            // claim the entry that "a" needs.
            if (Enum.IsDefined(typeof(KeyCode), c) && !(c >= 'A' && c <= 'Z'))
            {
                // The cast relies on printable keys having their character code as value, so 97
                // gives "a".
                names.TryAdd(((char)c).ToString(), (KeyCode)c);
            }
        }

        for (int i = 0; i <= 9; i++)
        {
            // Brackets keep the keypad apart from the digit row: "[7]" is Keypad0 + 7, "7" the
            // plain key.
            names[$"[{i}]"] = KeyCode.Keypad0 + i;
        }

        for (int i = 1; i <= 15; i++)
        {
            names[$"f{i}"] = KeyCode.F1 + (i - 1);
        }

        for (int i = 0; i <= 6; i++)
        {
            names[$"mouse {i}"] = KeyCode.Mouse0 + i;
        }

        for (int i = 0; i < 20; i++)
        {
            names[$"joystick button {i}"] = KeyCode.JoystickButton0 + i;
            for (int j = 1; j <= 8; j++)
            {
                // Each joystick has a block of 20 codes after the unnumbered one, so "joystick 2
                // button 3" is JoystickButton0 + 43.
                names[$"joystick {j} button {i}"] = KeyCode.JoystickButton0 + j * 20 + i;
            }
        }

        return names;
    }
}
