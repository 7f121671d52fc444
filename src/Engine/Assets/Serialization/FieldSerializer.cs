/*
 * Turns the fields of objects into JSON and back, and copies them between two objects, by
 * reflecting over each type once and caching the result as a TypeShape. The public methods pick a
 * shape and start the private recursive ones at depth 0; those switch on the shape's Kind and look
 * up the shapes of fields and elements as they meet them. Two caches serve different views: Shape
 * treats a type as a value, RecordShape as a set of its own fields, which a root object needs.
 * Both depend on the converter table, so a converter has to be registered before the types that
 * hold such values are first used.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>
/// The one field-by-name serialiser of the engine. Serialised are the public instance fields and the non-public
/// ones marked <see cref="SerializeFieldAttribute"/>, except read-only, static and <see cref="NonSerializedAttribute"/>
/// fields and fields of types it cannot hold (interfaces, delegates, pointers, <c>object</c>). Values: bool,
/// integers, floats (NaN and infinities as text), decimal, string, char, enums (by name), engine objects (through
/// an <see cref="IObjectReferenceContext"/>), arrays, lists, string-keyed dictionaries, types with a registered
/// converter, and nested records (classes with a parameterless constructor, or structs) by their own fields.
/// Reading starts from a constructed instance, so fields missing from the text keep their constructor defaults; a
/// nested record is read over (a copy of) the value its owner holds, so it keeps the owner's defaults the same way.
/// </summary>
internal static class FieldSerializer
{
    /// <summary>
    /// Counts steps from the root value: each field, list item or dictionary value adds one.
    /// Writing and reading throw once depth reaches 65, while Copy stops descending there and
    /// returns the value itself.
    /// </summary>
    private const int MAX_DEPTH = 64;

    /// <summary>
    /// Keyed by the declared type, so int and int? have separate entries, although both shapes
    /// describe int.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeShape> s_Shapes = new();
    /// <summary>
    /// Kept apart from s_Shapes because one type can need both views: an engine object is a
    /// reference when a field holds it, but a list of fields when it is the root being written or
    /// read.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeShape> s_RecordShapes = new();
    private static readonly ConcurrentDictionary<Type, IValueConverter> s_Converters = new(MathConverters.All());

    /// <summary>
    /// Classify picks the kind, and Copy, WriteValue and ReadValue each switch on it. A kind
    /// without a case there falls into the defaults: copied by sharing, written as null, read as
    /// null.
    /// </summary>
    internal enum Kind
    {
        Unsupported,
        Bool,
        Integer,
        Float,
        Double,
        Decimal,
        String,
        Char,
        Enum,
        ObjectReference,
        Array,
        List,
        Dictionary,
        Converted,
        Record,
    }

    /// <summary>Registers how a type without serialisable fields is written and read.</summary>
    public static void RegisterConverter(Type type, IValueConverter converter)
    {
        // The converter is stored before the cached shape is dropped, so that the next lookup
        // classifies the type as Converted. Only this type's own shape is rebuilt; field lists
        // already cached for types that contain it stay as they are.
        s_Converters[type] = converter;
        s_Shapes.TryRemove(type, out _);
    }

    /// <summary>The serialised fields of <paramref name="type"/>, base class fields first.</summary>
    public static IReadOnlyList<FieldInfo> GetSerializedFields(Type type) => RecordShape(type).Fields;

    /// <summary>True when values of <paramref name="type"/> can be serialised.</summary>
    public static bool IsSerializable(Type type) => Shape(type).Kind != Kind.Unsupported;

    /// <summary>Writes the serialised fields of <paramref name="target"/> as properties of the current JSON object.</summary>
    public static void WriteFields(Utf8JsonWriter writer, object target, IObjectReferenceContext? references)
    {
        // Uses the runtime type, so fields of a derived class are included. The caller opens and
        // closes the JSON object around this call.
        WriteFields(writer, target, RecordShape(target.GetType()), references, 0);
    }

    /// <summary>Writes one value of declared type <paramref name="type"/>.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value, Type type, IObjectReferenceContext? references)
    {
        // The declared type decides the format: for a record, only the fields of that type are
        // written, even when the value is an instance of a subclass.
        WriteValue(writer, value, Shape(type), references, 0);
    }

    /// <summary>Reads the properties of <paramref name="element"/> into the fields of <paramref name="target"/>.</summary>
    public static void ReadFields(JsonElement element, object target, IObjectReferenceContext? references, string path)
    {
        // Checked here because EnumerateObject throws on anything but an object, and the root call
        // runs outside the try block of ReadValue that would add the path to the message.
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new SerializationFailure($"{path}: expected an object, found {Describe(element)}");
        }

        ReadFields(element, target, RecordShape(target.GetType()), references, path, 0);
    }

    /// <summary>Reads one value of type <paramref name="type"/>.</summary>
    public static object? ReadValue(JsonElement element, Type type, IObjectReferenceContext? references, string path)
    {
        // JSON null gives null even when the type is a value type such as int, so the caller has
        // to expect that before unboxing.
        return ReadValue(element, Shape(type), references, path, 0);
    }

    /// <summary>
    /// Copies the serialised fields of <paramref name="source"/> into <paramref name="target"/> (same type): arrays,
    /// lists, dictionaries and records are copied, engine objects are shared.
    /// </summary>
    public static void CopyFields(object source, object target)
    {
        // The field list comes from the source's type, and SetValue rejects a target that does not
        // have those fields. Serialisation hooks are not called on this route.
        foreach (FieldInfo field in RecordShape(source.GetType()).Fields)
        {
            field.SetValue(target, Copy(field.GetValue(source), Shape(field.FieldType), 0));
        }
    }

    /// <summary>
    /// Rebuilds containers and records level by level according to the shape, so later changes to
    /// the copy's lists or records do not reach the source. Past the depth limit the value is
    /// returned as it is, which ends the recursion for a record that contains itself.
    /// </summary>
    private static object? Copy(object? value, TypeShape shape, int depth)
    {
        if (value is null || depth > MAX_DEPTH)
        {
            return value;
        }

        switch (shape.Kind)
        {
            case Kind.Array:
                var array = (Array)value;
                var arrayCopy = Array.CreateInstance(shape.ElementType!, array.Length);
                TypeShape arrayItem = Shape(shape.ElementType!);
                for (int i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(Copy(array.GetValue(i), arrayItem, depth + 1), i);
                }

                return arrayCopy;
            case Kind.List:
                var list = (IList)value;
                // The count goes to the constructor as capacity only; the new list is still empty,
                // which is why items are added, whereas the array above has its full length and is
                // filled by index.
                var listCopy = (IList)Activator.CreateInstance(shape.Type, list.Count)!;
                TypeShape listItem = Shape(shape.ElementType!);
                foreach (object? item in list)
                {
                    listCopy.Add(Copy(item, listItem, depth + 1));
                }

                return listCopy;
            case Kind.Dictionary:
                var dictionary = (IDictionary)value;
                var dictionaryCopy = (IDictionary)Activator.CreateInstance(shape.Type)!;
                TypeShape dictionaryItem = Shape(shape.ElementType!);
                foreach (DictionaryEntry entry in dictionary)
                {
                    dictionaryCopy[entry.Key] = Copy(entry.Value, dictionaryItem, depth + 1);
                }

                return dictionaryCopy;
            case Kind.Record:
                // The variable has to stay typed as object: for a struct it is a box, and SetValue
                // changes that box in place. Fields that are not serialised keep what the
                // constructor gave them.
                object record = shape.Create(shape.Type.Name);
                foreach (FieldInfo field in shape.Fields)
                {
                    field.SetValue(record, Copy(field.GetValue(value), Shape(field.FieldType), depth + 1));
                }

                return record;
            case Kind.Converted:
                // Converted types (curves, gradients) are copied through their text form.
                using (JsonDocument document = JsonDocument.Parse(JsonOptions.Write(w => shape.Converter!.Write(w, value), false)))
                {
                    // The document is disposed as soon as this returns, so a converter must not
                    // hold on to the element it is given.
                    return shape.Converter!.Read(document.RootElement, shape.Type.Name);
                }

            default:
                // Numbers, strings, enums and the like cannot change behind the copy's back, and
                // engine objects are meant to stay the same instance.
                return value;
        }
    }

    /// <summary>
    /// Writes properties only, without the surrounding braces, so the same code serves root objects
    /// and nested records.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter writer, object target, TypeShape shape, IObjectReferenceContext? references, int depth)
    {
        // The hook runs before the first field is fetched, so what it stores into fields ends up
        // in the text. For a struct record it works on a boxed copy, and its changes reach the
        // text but not the owner's field.
        if (target is ISerializationHooks hooks)
        {
            hooks.OnBeforeSerialize();
        }

        foreach (FieldInfo field in shape.Fields)
        {
            writer.WritePropertyName(field.Name);
            // This is where nesting in records is counted: a field of the root is at depth 1, a
            // field of a record held by the root at depth 2. The Record case passes its depth on
            // unchanged, so a level is not counted twice.
            WriteValue(writer, field.GetValue(target), Shape(field.FieldType), references, depth + 1);
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, TypeShape shape, IObjectReferenceContext? references, int depth)
    {
        // Without this check a record that refers to itself would recurse until the stack
        // overflows, which cannot be caught. The writer is left with partly written output when
        // this throws.
        if (depth > MAX_DEPTH)
        {
            throw new SerializationFailure($"records nest deeper than {MAX_DEPTH} levels (a record that contains itself?)");
        }

        if (value is null)
        {
            // A nullable without a value also arrives here, because boxing an empty int? gives a
            // plain null.
            writer.WriteNullValue();
            return;
        }

        switch (shape.Kind)
        {
            case Kind.Bool:
                writer.WriteBooleanValue((bool)value);
                break;
            case Kind.Integer:
                WriteInteger(writer, value);
                break;
            case Kind.Float:
                WriteFloating(writer, (float)value);
                break;
            case Kind.Double:
                WriteFloating(writer, (double)value);
                break;
            case Kind.Decimal:
                writer.WriteNumberValue((decimal)value);
                break;
            case Kind.String:
                writer.WriteStringValue((string)value);
                break;
            case Kind.Char:
                writer.WriteStringValue(((char)value).ToString());
                break;
            case Kind.Enum:
                WriteEnum(writer, value, shape.Type);
                break;
            case Kind.ObjectReference:
                var obj = (Object)value;
                // A destroyed engine object is not a C# null, so it passes the null check above
                // and has to be caught here. Without a reference context, references are written
                // as null too.
                if (Object.IsNullOrDestroyed(obj) || references is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    references.WriteReference(writer, obj, shape.Type);
                }

                break;
            case Kind.Array:
            case Kind.List:
                writer.WriteStartArray();
                TypeShape element = Shape(shape.ElementType!);
                foreach (object? item in (IList)value)
                {
                    WriteValue(writer, item, element, references, depth + 1);
                }

                writer.WriteEndArray();
                break;
            case Kind.Dictionary:
                writer.WriteStartObject();
                TypeShape dictValue = Shape(shape.ElementType!);
                var keys = new List<string>();
                var dictionary = (IDictionary)value;
                foreach (object key in dictionary.Keys)
                {
                    // The cast holds because Classify accepts only dictionaries whose key type is
                    // string.
                    keys.Add((string)key);
                }

                // Sorted so that the text does not depend on insertion history.
                keys.Sort(StringComparer.Ordinal);
                foreach (string key in keys)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, dictionary[key], dictValue, references, depth + 1);
                }

                writer.WriteEndObject();
                break;
            case Kind.Converted:
                // A property name or array slot is already waiting, so the converter has to write
                // exactly one JSON value. It is not called for null.
                shape.Converter!.Write(writer, value);
                break;
            case Kind.Record:
                writer.WriteStartObject();
                WriteFields(writer, value, shape, references, depth);
                writer.WriteEndObject();
                break;
            default:
                // Fields and elements of unsupported types are filtered out when shapes are built,
                // so this is reached when WriteValue is called directly with such a type.
                writer.WriteNullValue();
                break;
        }
    }

    /// <summary>
    /// Follows the order of the text, not that of the fields. Fields the text does not mention are
    /// left untouched, and a name that occurs twice is applied twice, so the later one wins. A
    /// struct target must be passed as a box the caller keeps.
    /// </summary>
    private static void ReadFields(JsonElement element, object target, TypeShape shape, IObjectReferenceContext? references, string path, int depth)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            FieldInfo? field = shape.Find(property.Name);
            if (field is null)
            {
                // Unknown names are data from another version of the type; they are skipped.
                continue;
            }

            TypeShape fieldShape = Shape(field.FieldType);
            // Reading over the current value needs a JSON object and a held instance of exactly
            // the record type. If the owner's constructor set a scale to 2 where the record's own
            // default is 1, text without a scale keeps 2. A null field, or one holding a subclass
            // instance, goes to ReadValue, which constructs a new record.
            object? value = fieldShape.Kind == Kind.Record && property.Value.ValueKind == JsonValueKind.Object
                && field.GetValue(target) is { } current && current.GetType() == fieldShape.Type
                ? ReadRecordOver(property.Value, current, fieldShape, references, path + "." + field.Name, depth + 1)
                : ReadValue(property.Value, fieldShape, references, path + "." + field.Name, depth + 1);
            // Null means nothing to a plain value type, so the field keeps its value: an int
            // preset to 5 stays 5 after a JSON null. An int? or a reference field is set to null
            // instead.
            if (value is null && field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null)
            {
                continue;
            }

            field.SetValue(target, value);
        }

        // Runs after the whole loop, so the hook sees the complete set of fields. Nested records
        // are read inside the loop, which means their hooks run before their owner's.
        if (target is ISerializationHooks hooks)
        {
            hooks.OnAfterDeserialize();
        }
    }

    /// <summary>
    /// Reads a nested record over a copy of the value its owner already holds, so that fields the text leaves out keep
    /// the owner's defaults rather than the record type's own (the owner's instance itself is never changed).
    /// </summary>
    private static object ReadRecordOver(JsonElement element, object current, TypeShape shape, IObjectReferenceContext? references, string path, int depth)
    {
        // This route does not pass through ReadValue for the record itself, so it needs its own
        // limit. The check also ensures that the Copy below makes a real copy, since Copy returns
        // the same instance beyond this depth.
        if (depth > MAX_DEPTH)
        {
            throw new SerializationFailure($"{path}: nesting is deeper than {MAX_DEPTH} levels");
        }

        // A struct fetched by reflection is already a boxed copy and can be filled directly. A
        // class instance is still the owner's and is copied first; the caller then stores the
        // result in the field.
        object record = shape.Type.IsValueType ? current : Copy(current, shape, depth)!;
        ReadFields(element, record, shape, references, path, depth);
        return record;
    }

    private static object? ReadValue(JsonElement element, TypeShape shape, IObjectReferenceContext? references, string path, int depth)
    {
        if (depth > MAX_DEPTH)
        {
            throw new SerializationFailure($"{path}: nesting is deeper than {MAX_DEPTH} levels");
        }

        // Handled before the kind is looked at, so converters do not see JSON null. Callers decide
        // what null means: a value type field keeps its value, a value type element becomes the
        // type's default.
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        try
        {
            switch (shape.Kind)
            {
                case Kind.Bool:
                    return element.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Mismatch(path, "true or false", element),
                    };
                case Kind.Integer:
                    return ReadInteger(element, shape.Type, path);
                case Kind.Float:
                    // The cast loses nothing: with the last argument true the number was already
                    // parsed as a float and only widened, and NaN and the infinities survive it.
                    return (float)ReadFloating(element, path, true);
                case Kind.Double:
                    return ReadFloating(element, path, false);
                case Kind.Decimal:
                    return element.ValueKind == JsonValueKind.Number ? element.GetDecimal() : throw Mismatch(path, "a number", element);
                case Kind.String:
                    return element.ValueKind == JsonValueKind.String ? element.GetString() : throw Mismatch(path, "a string", element);
                case Kind.Char:
                    string? c = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
                    // Length counts UTF-16 units, so an empty string is refused, and so is a
                    // character outside the basic plane, which takes two units.
                    return c is { Length: 1 } ? c[0] : throw Mismatch(path, "a one-character string", element);
                case Kind.Enum:
                    return ReadEnum(element, shape.Type, path);
                case Kind.ObjectReference:
                    if (references is null)
                    {
                        // Without a context the reference cannot be looked up; the null is then
                        // stored, replacing what the field held.
                        return null;
                    }

                    Object? reference = references.ReadReference(element, shape.Type, path);
                    // An object of another type is turned into null here, because storing it would
                    // make SetValue throw.
                    return reference is not null && shape.Type.IsInstanceOfType(reference) ? reference : null;
                case Kind.Array:
                case Kind.List:
                    return ReadList(element, shape, references, path, depth);
                case Kind.Dictionary:
                    return ReadDictionary(element, shape, references, path, depth);
                case Kind.Converted:
                    return shape.Converter!.Read(element, path);
                case Kind.Record:
                    if (element.ValueKind != JsonValueKind.Object)
                    {
                        throw Mismatch(path, "an object", element);
                    }

                    // Reached for list items, dictionary values and fields with no usable current
                    // value, so missing fields take the record type's own defaults.
                    object record = shape.Create(path);
                    ReadFields(element, record, shape, references, path, depth);
                    return record;
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            // Parsing and converters can throw these without saying where, for instance GetDecimal
            // on a number too large for decimal. Rethrowing adds the path of the value, such as a
            // field name with an item index.
            throw new SerializationFailure($"{path}: {e.Message}", e);
        }
    }

    private static object ReadList(JsonElement element, TypeShape shape, IObjectReferenceContext? references, string path, int depth)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(path, "an array", element);
        }

        TypeShape itemShape = Shape(shape.ElementType!);
        int count = element.GetArrayLength();
        // An array gets its final length and is filled by index; a list gets the count as capacity
        // and grows through Add. Both are handled as IList from here on.
        IList list = shape.Kind == Kind.Array
            ? Array.CreateInstance(shape.ElementType!, count)
            : (IList)Activator.CreateInstance(shape.Type, count)!;
        int i = 0;
        foreach (JsonElement item in element.EnumerateArray())
        {
            object? value = ReadValue(item, itemShape, references, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1);
            // Keeps the item's position with a default value: [1, null] read as a list of int
            // gives 1, 0. Creating an int? by reflection yields null, so a list of int? still
            // gives 1, null.
            if (value is null && shape.ElementType!.IsValueType)
            {
                value = Activator.CreateInstance(shape.ElementType);
            }

            if (shape.Kind == Kind.Array)
            {
                list[i] = value;
            }
            else
            {
                list.Add(value);
            }

            i++;
        }

        return list;
    }

    private static object ReadDictionary(JsonElement element, TypeShape shape, IObjectReferenceContext? references, string path, int depth)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path, "an object", element);
        }

        TypeShape valueShape = Shape(shape.ElementType!);
        var dictionary = (IDictionary)Activator.CreateInstance(shape.Type)!;
        foreach (JsonProperty property in element.EnumerateObject())
        {
            object? value = ReadValue(property.Value, valueShape, references, path + "[\"" + property.Name + "\"]", depth + 1);
            // Same rule as for list items: a null for a plain value type becomes its default, so
            // the key is not lost.
            if (value is null && shape.ElementType!.IsValueType)
            {
                value = Activator.CreateInstance(shape.ElementType);
            }

            // Assigning through the indexer lets a repeated key overwrite the earlier one, where
            // Add would throw.
            dictionary[property.Name] = value;
        }

        return dictionary;
    }

    private static void WriteInteger(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            // Needs its own case because values above long.MaxValue, such as 18446744073709551615,
            // would overflow in the conversion to long below.
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case uint u:
                writer.WriteNumberValue(u);
                break;
            default:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static object ReadInteger(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "an integer", element);
        }

        // Read apart from the others, since the upper half of its range does not fit the long used
        // below.
        if (type == typeof(ulong))
        {
            return element.TryGetUInt64(out ulong u) ? u : throw Mismatch(path, "an unsigned 64-bit integer", element);
        }

        // Fails for fractions such as 1.5 as well as for numbers outside the range of long.
        if (!element.TryGetInt64(out long v))
        {
            throw Mismatch(path, "an integer", element);
        }

        try
        {
            // Range-checks and boxes as the exact field type: 300 for a byte overflows and is
            // reported as not fitting a Byte, and so is -1 for a uint.
            return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new SerializationFailure($"{path}: {v} does not fit a {type.Name}");
        }
    }

    /// <summary>
    /// JSON has no number form for NaN or the infinities, and the writer throws on them. They are
    /// written as three fixed strings that ReadFloating matches exactly, so both methods have to
    /// change together.
    /// </summary>
    private static void WriteFloating(Utf8JsonWriter writer, double value)
    {
        if (double.IsNaN(value))
        {
            writer.WriteStringValue("NaN");
        }
        else if (double.IsPositiveInfinity(value))
        {
            writer.WriteStringValue("Infinity");
        }
        else if (double.IsNegativeInfinity(value))
        {
            writer.WriteStringValue("-Infinity");
        }
        else
        {
            writer.WriteNumberValue(value);
        }
    }

    /// <summary>
    /// Finite values must not be widened first: 0.1f written as a float is 0.1, but as a double it
    /// would become 0.10000000149011612.
    /// </summary>
    private static void WriteFloating(Utf8JsonWriter writer, float value)
    {
        if (!float.IsFinite(value))
        {
            WriteFloating(writer, (double)value);
        }
        else
        {
            writer.WriteNumberValue(value);
        }
    }

    /// <summary>
    /// With single set, the text is parsed directly as a float, so it is rounded once instead of
    /// first to double and then to float.
    /// </summary>
    private static double ReadFloating(JsonElement element, string path, bool single)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return single ? element.GetSingle() : element.GetDouble();
        }

        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN":
                    return double.NaN;
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
            }
        }

        throw Mismatch(path, "a number", element);
    }

    private static void WriteEnum(Utf8JsonWriter writer, object value, Type type)
    {
        string text = value.ToString()!;
        // An undefined value prints as a number; keep it a number so that it reads back.
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-'))
        {
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        else
        {
            writer.WriteStringValue(text);
        }
    }

    private static object ReadEnum(JsonElement element, Type type, string path)
    {
        // A number is accepted without checking that the enum defines it, which is how undefined
        // values written by WriteEnum come back.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out long number))
        {
            return Enum.ToObject(type, number);
        }

        // Names are matched case-sensitively, and a comma-separated list is combined, so text
        // written for flags reads back to the same value.
        if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, element.GetString(), false, out object? parsed))
        {
            return parsed!;
        }

        throw new SerializationFailure($"{path}: {Describe(element)} is not a value of {type.Name}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions inside conditional and switch expressions.
    /// </summary>
    private static SerializationFailure Mismatch(string path, string expected, JsonElement found)
    {
        return new SerializationFailure($"{path}: expected {expected}, found {Describe(found)}");
    }

    private static string Describe(JsonElement element)
    {
        // Quotes at most 40 characters of the JSON, so a large object does not flood the message.
        // A wrong value then shows up as: expected an integer, found string "abc".
        string raw = element.GetRawText();
        if (raw.Length > 40)
        {
            raw = raw[..40] + "...";
        }

        return element.ValueKind.ToString().ToLowerInvariant() + " " + raw;
    }

    /// <summary>
    /// Building a shape does not ask for the shapes of its fields or elements; those are fetched
    /// when a value is visited, so a type that contains itself does not recurse here. Under
    /// contention a shape may be built twice, but one result is kept.
    /// </summary>
    internal static TypeShape Shape(Type type) => s_Shapes.GetOrAdd(type, static t => TypeShape.Build(t));

    /// <summary>The type seen as a record of its own fields (components and assets included), whatever its kind as a value.</summary>
    internal static TypeShape RecordShape(Type type) => s_RecordShapes.GetOrAdd(type, static t => TypeShape.BuildRecord(t));

    internal static Kind Classify(Type type) => TypeShape.Classify(type);

    /// <summary>
    /// What the serialiser needs to know about one type. Apart from the name index it does not
    /// change after construction, so one instance is shared by the callers of the cache.
    /// </summary>
    internal sealed class TypeShape
    {
        private static readonly FieldInfo[] s_NoFields = Array.Empty<FieldInfo>();
        /// <summary>
        /// Built on the first lookup by name, which only reading needs. Threads that race here
        /// build equal indexes, and it does not matter which one stays.
        /// </summary>
        private Dictionary<string, FieldInfo>? m_ByName;

        private TypeShape(Type type, Kind kind, Type? elementType = null, IValueConverter? converter = null, FieldInfo[]? fields = null)
        {
            Type = type;
            Kind = kind;
            ElementType = elementType;
            Converter = converter;
            Fields = fields ?? s_NoFields;
        }

        /// <summary>
        /// For a shape made by Build this has Nullable stripped, so int? shows int. Code that must
        /// know whether null is allowed looks at the field's or element's declared type instead.
        /// </summary>
        public Type Type { get; }

        public Kind Kind { get; }

        /// <summary>
        /// Item type of an array or list, or value type of a dictionary; null for other kinds. It
        /// is kept as declared, so int? stays int?.
        /// </summary>
        public Type? ElementType { get; }

        /// <summary>
        /// Set for the Converted kind and fixed at build time, which is why registering a new
        /// converter has to drop the cached shape.
        /// </summary>
        public IValueConverter? Converter { get; }

        public FieldInfo[] Fields { get; }

        public FieldInfo? Find(string name)
        {
            m_ByName ??= BuildIndex();
            return m_ByName.TryGetValue(name, out FieldInfo? field) ? field : null;
        }

        public object Create(string path)
        {
            if (Type.IsValueType)
            {
                return Activator.CreateInstance(Type)!;
            }

            try
            {
                // Private and protected constructors count as well, matching the test in Classify.
                // The path is used only in the failure message.
                return Activator.CreateInstance(Type, nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                throw new SerializationFailure($"{path}: {Type.FullName} has no parameterless constructor");
            }
        }

        public static TypeShape Build(Type type)
        {
            // A boxed int? is either null or a boxed int, so after unwrapping the rest of the code
            // needs no case for nullables.
            Type actual = Nullable.GetUnderlyingType(type) ?? type;
            Kind kind = Classify(actual);
            return kind switch
            {
                Kind.Converted => new TypeShape(actual, kind, converter: s_Converters[actual]),
                Kind.Array => new TypeShape(actual, kind, actual.GetElementType()),
                Kind.List => new TypeShape(actual, kind, actual.GetGenericArguments()[0]),
                Kind.Dictionary => new TypeShape(actual, kind, actual.GetGenericArguments()[1]),
                Kind.Record => new TypeShape(actual, kind, fields: CollectFields(actual)),
                _ => new TypeShape(actual, kind),
            };
        }

        public static TypeShape BuildRecord(Type type) => new(type, Kind.Record, fields: CollectFields(type));

        // Classifies without looking into a record's fields, so records that contain their own type terminate.
        internal static Kind Classify(Type type)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            // Tested first, so a registered converter takes precedence over the built-in handling
            // and also makes types usable that would be rejected further down.
            if (s_Converters.ContainsKey(type))
            {
                return Kind.Converted;
            }

            if (type == typeof(bool))
            {
                return Kind.Bool;
            }

            if (type.IsEnum)
            {
                return Kind.Enum;
            }

            if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)
                || type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
            {
                return Kind.Integer;
            }

            if (type == typeof(float))
            {
                return Kind.Float;
            }

            if (type == typeof(double))
            {
                return Kind.Double;
            }

            if (type == typeof(decimal))
            {
                return Kind.Decimal;
            }

            if (type == typeof(string))
            {
                return Kind.String;
            }

            if (type == typeof(char))
            {
                return Kind.Char;
            }

            // This is the engine's Object class, not System.Object, which would match everything.
            // The test comes before the one for abstract types, so a field declared with an
            // abstract engine class still counts as a reference.
            if (typeof(Object).IsAssignableFrom(type))
            {
                return Kind.ObjectReference;
            }

            if (type.IsArray)
            {
                Type element = type.GetElementType()!;
                // Only one-dimensional arrays are kept: int[,] fails on the rank and int[][] on
                // its element type.
                return type.GetArrayRank() == 1 && IsElement(element) ? Kind.Array : Kind.Unsupported;
            }

            if (type.IsGenericType)
            {
                Type definition = type.GetGenericTypeDefinition();
                Type[] arguments = type.GetGenericArguments();
                if (definition == typeof(List<>))
                {
                    return IsElement(arguments[0]) ? Kind.List : Kind.Unsupported;
                }

                if (definition == typeof(Dictionary<,>))
                {
                    // Keys become JSON property names, hence the restriction to string.
                    return arguments[0] == typeof(string) && IsElement(arguments[1]) ? Kind.Dictionary : Kind.Unsupported;
                }
            }

            // Catches what would otherwise pass for a record, including collections not matched
            // above: HashSet, classes derived from List and other enumerables are refused rather
            // than written by their internal fields.
            if (type == typeof(object) || type.IsInterface || type.IsAbstract || type.IsPointer || type.IsByRef
                || typeof(Delegate).IsAssignableFrom(type) || type.ContainsGenericParameters || type.IsPrimitive
                || typeof(IEnumerable).IsAssignableFrom(type) || type == typeof(IntPtr) || type == typeof(UIntPtr))
            {
                return Kind.Unsupported;
            }

            // Reading and copying have to construct a class instance, so one without a
            // parameterless constructor of any visibility is refused. Structs can be created
            // without declaring one.
            if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                return Kind.Unsupported;
            }

            return Kind.Record;
        }

        internal static FieldInfo[] CollectFields(Type type)
        {
            var chain = new List<Type>();
            // Walks the hierarchy by hand because reflection on a derived type does not return the
            // private fields of its base classes. DeclaredOnly below keeps inherited fields from
            // turning up twice.
            for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                chain.Add(t);
            }

            chain.Reverse();
            var fields = new List<FieldInfo>();
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (Type t in chain)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsSerializedField(field))
                    {
                        continue;
                    }

                    // A field hiding one of a base class of the same name replaces it.
                    if (names.TryGetValue(field.Name, out int at))
                    {
                        // Takes over the position of the hidden field, so names stay unique within
                        // the JSON object. With a, b in the base and b, c in the derived class the
                        // result is a, derived b, c.
                        fields[at] = field;
                    }
                    else
                    {
                        names[field.Name] = fields.Count;
                        fields.Add(field);
                    }
                }
            }

            return fields.ToArray();
        }

        private static bool IsSerializedField(FieldInfo field)
        {
            // Decided before the attribute check below, so a field marked with both NonSerialized
            // and SerializeField is left out.
            if (field.IsInitOnly || field.IsLiteral || field.IsStatic || field.IsDefined(typeof(NonSerializedAttribute), false))
            {
                return false;
            }

            if (!field.IsPublic && field.GetCustomAttribute<SerializeFieldAttribute>() is null)
            {
                return false;
            }

            // Evaluated when the field list is built, and that list is cached, so the converters
            // known at that moment decide.
            return Classify(field.FieldType) != Kind.Unsupported;
        }

        /// <summary>
        /// A record in between makes nesting possible: a list of rows is accepted where each row is
        /// a record with its own list of int.
        /// </summary>
        private static bool IsElement(Type type)
        {
            // Lists of lists are not kept, as the engine has always done.
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                return false;
            }

            return Classify(type) != Kind.Unsupported;
        }

        /// <summary>
        /// Matching is case-sensitive, and CollectFields has already made the names unique, so no
        /// entry overwrites another.
        /// </summary>
        private Dictionary<string, FieldInfo> BuildIndex()
        {
            var index = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (FieldInfo field in Fields)
            {
                index[field.Name] = field;
            }

            return index;
        }
    }
}
