using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

public static partial class CommonUtil
{
    /// <summary>The glyph list whose characters <see cref="LargenFontTexture"/> adds to a font.</summary>
    public const string GLYPH_LIST_PATH = "assets/game/data/json/use/use.txt";

    // ---- Colour, text and script tables ----

    /// <summary>
    /// The colour of a hexadecimal RGB text (a top byte is ignored): "FF8000" is orange. Null or "" gives
    /// (0, 0, 0, 0); anything but up to 8 hex digits fails the call.
    /// </summary>
    public static Color HexToColor(string? colorStr)
    {
        if (string.IsNullOrEmpty(colorStr))
        {
            return new Color(0f, 0f, 0f, 0f);
        }
        return IntToColor(int.Parse(colorStr, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
    }

    /// <summary>The opaque colour of the low three bytes: red bits 16-23, green 8-15, blue 0-7.</summary>
    public static Color IntToColor(int colorInt) =>
        new(((colorInt >> 16) & 0xFF) / 255f, ((colorInt >> 8) & 0xFF) / 255f, (colorInt & 0xFF) / 255f, 1f);

    /// <summary>The no-break space U+00A0.</summary>
    public static string GetNoBreakSpace() => "\u00A0";

    /// <summary>Adds every character of the glyph list to the text's font texture; releases the list afterwards.</summary>
    public static void LargenFontTexture(Text? text)
    {
        if (ResourceManager.LoadAsset(GLYPH_LIST_PATH, typeof(TextAsset)) is not TextAsset glyphs)
        {
            return;
        }
        try
        {
            if (!Missing(text) && text!.font is { } font && !font.IsDestroyed)
            {
                font.RequestCharactersInTexture(glyphs.text);
            }
        }
        finally
        {
            ResourceManager.UnloadSyncLoadedBundle(GLYPH_LIST_PATH);
        }
    }

    /// <summary>The script array of vectors as an array: element i is table[i + 1].</summary>
    public static Vector3[] ChangeLuatableIntoVector3Array(LuaTable table)
    {
        int n = table.Length;
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = table.Get<Vector3>(i + 1);
        }
        return result;
    }

    /// <summary>Replaces the dropdown's options by one text option per entry of the script array, in order.</summary>
    public static void ChangeLuatableIntoStringList(Dropdown dropdown, LuaTable table)
    {
        int n = table.Length;
        var options = new List<Dropdown.OptionData>(n);
        for (int i = 1; i <= n; i++)
        {
            options.Add(new Dropdown.OptionData(table.Get<string>(i) ?? ""));
        }
        dropdown.options = options;
    }

    /// <summary>One form field per key of the table, in its key order: the key as text and the value under that text key.</summary>
    public static List<KeyValuePair<string, string>> ParseLuaTable(LuaTable table)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (KeyValuePair<object, object?> entry in table.ToList())
        {
            string name = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            fields.Add(new KeyValuePair<string, string>(name, Convert.ToString(table[name], CultureInfo.InvariantCulture) ?? ""));
        }
        return fields;
    }

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public static Toggle? GetActiveToggleByToggleGroup(ToggleGroup? group)
    {
        if (Missing(group))
        {
            return null;
        }
        foreach (Toggle toggle in group!.ActiveToggles())
        {
            return toggle;
        }
        return null;
    }
}
