using System;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>How fields that hold engine objects are written and read: references inside the file or to assets.</summary>
internal interface IObjectReferenceContext
{
    /// <summary>Writes a reference to <paramref name="value"/> (never null).</summary>
    void WriteReference(Utf8JsonWriter writer, Object value, Type fieldType);

    /// <summary>Resolves a reference object; null when it points at nothing that can be found.</summary>
    Object? ReadReference(JsonElement element, Type fieldType, string path);
}
