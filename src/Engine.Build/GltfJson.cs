/*
 * Reads single properties out of glTF JSON and turns a value of the wrong type into a
 * GltfException that says where it stands. An absent property is not an error unless the caller
 * passes required: it comes back as null, an empty array or a default element. A property that is
 * present but null counts as a wrong type. The parent must itself be a JSON object, as
 * TryGetProperty throws InvalidOperationException on other kinds.
 */
using System.Text.Json;

namespace Engine.Assets.Build;

/// <summary>Typed, checked reads of glTF JSON properties; a wrong type names the property's path.</summary>
internal static class GltfJson
{
    /// <summary>
    /// When absent and not required, the result is a default JsonElement of kind Undefined. Callers
    /// must test ValueKind first, because reading a property from it throws.
    /// </summary>
    public static JsonElement Object(JsonElement parent, string name, string path, bool required = false)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            return required ? throw new GltfException($"{Join(path, name)} is missing") : default;
        }

        return e.ValueKind == JsonValueKind.Object ? e : throw new GltfException($"{Join(path, name)} must be an object, not {Kind(e)}");
    }

    /// <summary>The array, or an empty one when absent.</summary>
    public static JsonElement Array(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            // Callers can loop over the result without testing for absence.
            return s_Empty.RootElement;
        }

        return e.ValueKind == JsonValueKind.Array ? e : throw new GltfException($"{Join(path, name)} must be an array, not {Kind(e)}");
    }

    public static string? String(JsonElement parent, string name, string path, bool required = false)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            return required ? throw new GltfException($"{Join(path, name)} is missing") : null;
        }

        return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new GltfException($"{Join(path, name)} must be a string, not {Kind(e)}");
    }

    public static int? Int(JsonElement parent, string name, string path, bool required = false)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            return required ? throw new GltfException($"{Join(path, name)} is missing") : null;
        }

        // TryGetInt32 accepts only plain integer notation within range; other spellings fall
        // through to the next test.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v))
        {
            return v;
        }

        // JSON has one number type, so 3.0 or 1e2 may stand for an integer and is read as 3 or
        // 100. A fraction such as 2.5 fails the Floor test, and the range test keeps the cast from
        // overflowing.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d == System.Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            return (int)d;
        }

        throw new GltfException($"{Join(path, name)} must be an integer, not {Kind(e)}");
    }

    /// <summary>A non-negative index into an array of <paramref name="count"/> items (<paramref name="what"/>, plural).</summary>
    public static int? Index(JsonElement parent, string name, string path, int count, string what, bool required = false)
    {
        int? v = Int(parent, name, path, required);
        // As a uint, -1 becomes 4294967295, so this one comparison catches negative and too large
        // values. With a count of 3, indices 0 to 2 pass. An absent property skips the test and
        // returns null.
        if (v is { } i && (uint)i >= (uint)count)
        {
            throw new GltfException(count == 0
                ? $"{Join(path, name)} is {i}, but there are no {what}"
                : $"{Join(path, name)} is {i}, outside 0 to {count - 1} ({count} {what})");
        }

        return v;
    }

    public static float? Number(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            return null;
        }

        return e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : throw new GltfException($"{Join(path, name)} must be a number, not {Kind(e)}");
    }

    public static bool? Bool(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            return null;
        }

        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new GltfException($"{Join(path, name)} must be true or false, not {Kind(e)}"),
        };
    }

    /// <summary>An array of exactly <paramref name="length"/> numbers, or null when absent.</summary>
    public static float[]? Numbers(JsonElement parent, string name, string path, int length)
    {
        if (!parent.TryGetProperty(name, out JsonElement e))
        {
            return null;
        }

        // The length is compared before the elements are read, so a matrix of 15 numbers is
        // refused whole.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length)
        {
            throw new GltfException($"{Join(path, name)} must be an array of {length} numbers");
        }

        var values = new float[length];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw new GltfException($"{Join(path, name)}[{i}] must be a number, not {Kind(item)}");
            }

            values[i] = (float)item.GetDouble();
            // Checked after the narrowing, since a number such as 1e39 fits a double but becomes
            // infinity as a float.
            if (!float.IsFinite(values[i]))
            {
                throw new GltfException($"{Join(path, name)}[{i}] is not a finite number");
            }

            i++;
        }

        return values;
    }

    /// <summary>
    /// Must stay undisposed: the element that Array hands out reads from this document.
    /// </summary>
    private static readonly JsonDocument s_Empty = JsonDocument.Parse("[]");

    /// <summary>
    /// An empty path means the root object, so the name stands alone: "scene", but "nodes[2].mesh"
    /// further down.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
