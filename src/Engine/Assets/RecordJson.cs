using System;
using System.Text;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// The engine's record serialiser: JSON by field name (public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>), culture-invariant. Fields that hold assets loaded from bundles are
/// written as asset references and resolved against the loaded bundles when read; other engine objects are
/// written as null.
/// </summary>
public static class RecordJson
{
    /// <summary>The serialised fields of <paramref name="record"/> as a JSON object ("" for null).</summary>
    public static string ToJson(object? record, bool prettyPrint = false)
    {
        if (record is null)
        {
            return string.Empty;
        }

        CheckRecordType(record.GetType());
        byte[] utf8 = JsonOptions.Write(writer =>
        {
            writer.WriteStartObject();
            FieldSerializer.WriteFields(writer, record, AssetReferences.Default);
            writer.WriteEndObject();
        }, prettyPrint);
        return Encoding.UTF8.GetString(utf8);
    }

    /// <summary>
    /// Writes <paramref name="value"/> into <paramref name="writer"/> as a field declared <typeparamref name="T"/> is
    /// written (a record, list or map as JSON, null as null). The writer's options decide the escaping.
    /// </summary>
    public static void WriteValue<T>(Utf8JsonWriter writer, T value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        FieldSerializer.WriteValue(writer, value, typeof(T), AssetReferences.Default);
    }

    /// <summary>A new <typeparamref name="T"/> (constructor defaults) with the fields present in <paramref name="json"/>.</summary>
    /// <exception cref="ArgumentException">The text is not JSON or does not fit the type (the message names the field).</exception>
    public static T FromJson<T>(string json)
    {
        return (T)FromJson(json, typeof(T))!;
    }

    /// <summary>A new instance of <paramref name="type"/> read from <paramref name="json"/>; null for empty text.</summary>
    /// <exception cref="ArgumentException">The text is not JSON or does not fit the type.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckRecordType(type);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        object target = FieldSerializer.RecordShape(type).Create(type.Name);
        Overwrite(json, target);
        return target;
    }

    /// <summary>Reads the fields present in <paramref name="json"/> into an existing object; other fields keep their values.</summary>
    /// <exception cref="ArgumentException">The text is not JSON or does not fit the type.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            throw new ArgumentException("A struct cannot be overwritten in place; use FromJson.", nameof(target));
        }

        CheckRecordType(target.GetType());
        if (string.IsNullOrWhiteSpace(json))
        {
            return;
        }

        Overwrite(json, target);
    }

    private static void Overwrite(string json, object target)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, JsonOptions.Document);
            FieldSerializer.ReadFields(document.RootElement, target, AssetReferences.Default, target.GetType().Name);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error: {e.Message}", nameof(json), e);
        }
        catch (SerializationFailure e)
        {
            throw new ArgumentException(e.Message, nameof(json), e);
        }
    }

    private static void CheckRecordType(Type type)
    {
        FieldSerializer.Kind kind = FieldSerializer.Classify(type);
        bool record = kind == FieldSerializer.Kind.Record
            || (kind == FieldSerializer.Kind.ObjectReference && typeof(Asset).IsAssignableFrom(type) && !type.IsAbstract);
        if (!record)
        {
            throw new ArgumentException($"{type.FullName} is not a record type (a class or struct with fields, or a data asset).");
        }
    }
}
