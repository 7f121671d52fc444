/*
 * Turns five value types into JSON objects and back, one private converter per type, handed out as
 * type and converter pairs by All. The converters keep no state and share four helpers: Number
 * writes a named float, Float and Value read a named entry with a fallback, and RequireObject
 * guards each Read. Single values go through FieldSerializer, so numbers, vectors, enums and
 * arrays take the form it gives them elsewhere. Write and Read of a converter must agree on the
 * property names, since an entry that Read does not find becomes its fallback without an error.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>Converters for the math types whose state sits behind properties: rects, bounds, curves, gradients.</summary>
internal static class MathConverters
{
    /// <summary>
    /// Runs lazily and makes new converters on each enumeration. The type in a pair must be the
    /// exact type its converter unboxes or casts to in Write; a wrong pairing compiles and fails
    /// only with an InvalidCastException when a value is written.
    /// </summary>
    public static IEnumerable<KeyValuePair<Type, IValueConverter>> All()
    {
        yield return new(typeof(Rect), new RectConverter());
        yield return new(typeof(Bounds), new BoundsConverter());
        yield return new(typeof(Keyframe), new KeyframeConverter());
        yield return new(typeof(AnimationCurve), new CurveConverter());
        yield return new(typeof(Gradient), new GradientConverter());
    }

    /// <summary>
    /// Only a missing entry gives the fallback; a JSON null is passed on to ReadValue, unlike in
    /// Value below. The name is appended to the path, so a bad width under "a.area" is reported at
    /// "a.area.width".
    /// </summary>
    private static float Float(JsonElement e, string name, string path, float fallback = 0f)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }

        return (float)FieldSerializer.ReadValue(v, typeof(float), null, path + "." + name)!;
    }

    /// <summary>
    /// Treats null like a missing entry, so the cast to T is reached only with a real JSON value. T
    /// also selects how ReadValue parses: a fallback of type Vector3 makes it read a Vector3.
    /// </summary>
    private static T Value<T>(JsonElement e, string name, string path, T fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        return (T)FieldSerializer.ReadValue(v, typeof(T), null, path + "." + name)!;
    }

    /// <summary>
    /// Must run before the first lookup, because TryGetProperty throws an InvalidOperationException
    /// without a path on anything but an object. The number 5 at "a.area" gives "a.area: expected
    /// an object, found number".
    /// </summary>
    private static void RequireObject(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SerializationFailure($"{path}: expected an object, found {e.ValueKind.ToString().ToLowerInvariant()}");
        }
    }

    /// <summary>
    /// Uses FieldSerializer instead of WriteNumber so that the text matches what Float later hands
    /// to FieldSerializer.ReadValue.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        FieldSerializer.WriteValue(w, value, typeof(float), null);
    }

    private sealed class RectConverter : IValueConverter
    {
        public void Write(Utf8JsonWriter writer, object value)
        {
            var r = (Rect)value;
            writer.WriteStartObject();
            Number(writer, "x", r.x);
            Number(writer, "y", r.y);
            Number(writer, "width", r.width);
            Number(writer, "height", r.height);
            writer.WriteEndObject();
        }

        public object Read(JsonElement e, string path)
        {
            RequireObject(e, path);
            // Missing sides become 0: {"x": 1, "width": 4} reads as x 1, y 0, width 4, height 0.
            return new Rect(Float(e, "x", path), Float(e, "y", path), Float(e, "width", path), Float(e, "height", path));
        }
    }

    private sealed class BoundsConverter : IValueConverter
    {
        public void Write(Utf8JsonWriter writer, object value)
        {
            var b = (Bounds)value;
            writer.WriteStartObject();
            writer.WritePropertyName("center");
            FieldSerializer.WriteValue(writer, b.center, typeof(Vector3), null);
            writer.WritePropertyName("size");
            FieldSerializer.WriteValue(writer, b.size, typeof(Vector3), null);
            writer.WriteEndObject();
        }

        public object Read(JsonElement e, string path)
        {
            RequireObject(e, path);
            // An empty object is accepted and gives zero-sized bounds at the origin.
            return new Bounds(Value(e, "center", path, Vector3.zero), Value(e, "size", path, Vector3.zero));
        }
    }

    private sealed class KeyframeConverter : IValueConverter
    {
        public void Write(Utf8JsonWriter writer, object value)
        {
            var k = (Keyframe)value;
            writer.WriteStartObject();
            Number(writer, "time", k.time);
            Number(writer, "value", k.value);
            Number(writer, "inTangent", k.inTangent);
            Number(writer, "outTangent", k.outTangent);
            writer.WriteEndObject();
        }

        public object Read(JsonElement e, string path)
        {
            RequireObject(e, path);
            // The argument order follows the constructor, not the JSON; entries are found by name
            // and may stand in any order.
            return new Keyframe(Float(e, "time", path), Float(e, "value", path), Float(e, "inTangent", path), Float(e, "outTangent", path));
        }
    }

    private sealed class CurveConverter : IValueConverter
    {
        public void Write(Utf8JsonWriter writer, object value)
        {
            var c = (AnimationCurve)value;
            writer.WriteStartObject();
            writer.WritePropertyName("keys");
            FieldSerializer.WriteValue(writer, c.keys, typeof(Keyframe[]), null);
            writer.WritePropertyName("preWrapMode");
            FieldSerializer.WriteValue(writer, c.preWrapMode, typeof(WrapMode), null);
            writer.WritePropertyName("postWrapMode");
            FieldSerializer.WriteValue(writer, c.postWrapMode, typeof(WrapMode), null);
            writer.WriteEndObject();
        }

        public object Read(JsonElement e, string path)
        {
            RequireObject(e, path);
            // Without "keys" the curve starts from an empty array, so it has no keyframes rather
            // than a default shape.
            var curve = new AnimationCurve(Value(e, "keys", path, Array.Empty<Keyframe>()));
            // The new curve's own mode serves as the fallback, so leaving out a wrap mode keeps
            // whatever the constructor chose.
            curve.preWrapMode = Value(e, "preWrapMode", path, curve.preWrapMode);
            curve.postWrapMode = Value(e, "postWrapMode", path, curve.postWrapMode);
            return curve;
        }
    }

    private sealed class GradientConverter : IValueConverter
    {
        public void Write(Utf8JsonWriter writer, object value)
        {
            var g = (Gradient)value;
            writer.WriteStartObject();
            writer.WritePropertyName("mode");
            FieldSerializer.WriteValue(writer, g.mode, typeof(GradientMode), null);
            writer.WritePropertyName("colorKeys");
            FieldSerializer.WriteValue(writer, g.colorKeys, typeof(GradientColorKey[]), null);
            writer.WritePropertyName("alphaKeys");
            FieldSerializer.WriteValue(writer, g.alphaKeys, typeof(GradientAlphaKey[]), null);
            writer.WriteEndObject();
        }

        public object Read(JsonElement e, string path)
        {
            RequireObject(e, path);
            var g = new Gradient();
            g.mode = Value(e, "mode", path, g.mode);
            // Both key lists are set in one call, and the fallbacks are read from the new gradient
            // before SetKeys replaces them. Giving only "colorKeys" therefore keeps the default
            // alpha keys.
            g.SetKeys(Value(e, "colorKeys", path, g.colorKeys), Value(e, "alphaKeys", path, g.alphaKeys));
            return g;
        }
    }
}
