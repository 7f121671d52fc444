using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>
/// References inside an object file: <c>{"$ref": id}</c> names a scene object, transform or component of the same
/// file by its id; anything else is an asset reference. A reference to an object whose field wants a component
/// takes that component of the object (and the other way round).
/// </summary>
internal sealed class TreeReferences : AssetReferences
{
    public const string REF = "$ref";

    private readonly Dictionary<Object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Object> m_Objects = new();

    public TreeReferences(AssetBundle? bundle)
        : base(bundle)
    {
    }

    public void Add(int id, Object target)
    {
        if (!m_Objects.TryAdd(id, target))
        {
            throw new SerializationFailure($"id {id} is used twice");
        }

        m_Ids[target] = id;
    }

    public int IdOf(Object target) => m_Ids.TryGetValue(target, out int id) ? id : 0;

    public override void WriteReference(Utf8JsonWriter writer, Object value, Type fieldType)
    {
        if (m_Ids.TryGetValue(value, out int id))
        {
            writer.WriteStartObject();
            writer.WriteNumber(REF, id);
            writer.WriteEndObject();
            return;
        }

        WriteAsset(writer, value);
    }

    public override Object? ReadReference(JsonElement element, Type fieldType, string path)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(REF, out JsonElement idElement))
        {
            if (!idElement.TryGetInt32(out int id))
            {
                throw new SerializationFailure($"{path}: {REF} must be an integer id");
            }

            if (!m_Objects.TryGetValue(id, out Object? target))
            {
                throw new SerializationFailure($"{path}: no object with id {id} in this file");
            }

            return Adapt(target, fieldType);
        }

        return ReadAsset(element, fieldType, path);
    }

    private static Object? Adapt(Object target, Type fieldType)
    {
        if (fieldType.IsInstanceOfType(target))
        {
            return target;
        }

        if (target is GameObject go && typeof(Component).IsAssignableFrom(fieldType))
        {
            return go.GetComponent(fieldType);
        }

        if (target is Component c && fieldType == typeof(GameObject))
        {
            return c.gameObject;
        }

        if (target is Component other && typeof(Component).IsAssignableFrom(fieldType))
        {
            return other.gameObject.GetComponent(fieldType);
        }

        return null;
    }
}
