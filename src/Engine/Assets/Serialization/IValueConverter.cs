using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>Writes and reads one type whose state is not held in serialisable fields (curves, rects ...).</summary>
internal interface IValueConverter
{
    void Write(Utf8JsonWriter writer, object value);

    object Read(JsonElement element, string path);
}
