using System;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>
/// References to assets are written as <c>{"$asset": name}</c> (an asset of the same bundle, or of the bundle of that
/// name) or <c>{"$asset": name, "$bundle": bundle}</c>; they are resolved among the loaded bundles, where a
/// loaded variant ("bundle.variant") stands in for its base name.
/// </summary>
internal class AssetReferences : IObjectReferenceContext
{
    public const string ASSET = "$asset";
    public const string BUNDLE = "$bundle";

    /// <summary>Only asset references; objects that came from no bundle are written as null.</summary>
    public static readonly AssetReferences Default = new(null);

    private readonly AssetBundle? m_Bundle;

    public AssetReferences(AssetBundle? bundle)
    {
        m_Bundle = bundle;
    }

    public virtual void WriteReference(Utf8JsonWriter writer, Object value, Type fieldType)
    {
        WriteAsset(writer, value);
    }

    public virtual Object? ReadReference(JsonElement element, Type fieldType, string path)
    {
        return ReadAsset(element, fieldType, path);
    }

    /// <summary>Writes an asset reference, or null when the object came from no bundle.</summary>
    protected static void WriteAsset(Utf8JsonWriter writer, Object value)
    {
        if (!AssetOrigins.TryGet(value, out AssetOrigins.AssetKey key))
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        writer.WriteString(ASSET, key.Name);
        if (!string.Equals(key.Bundle, key.Name, StringComparison.Ordinal))
        {
            writer.WriteString(BUNDLE, key.Bundle);
        }

        writer.WriteEndObject();
    }

    /// <summary>Resolves <c>{"$asset": ..., "$bundle": ...}</c>; null (with a warning) when its bundle is not loaded.</summary>
    protected Object? ReadAsset(JsonElement element, Type fieldType, string path)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(ASSET, out JsonElement nameElement)
            || nameElement.ValueKind != JsonValueKind.String)
        {
            throw new SerializationFailure($"{path}: expected an asset reference {{\"{ASSET}\": name}}, found {element.ValueKind.ToString().ToLowerInvariant()}");
        }

        string name = nameElement.GetString()!;
        string? bundleName = element.TryGetProperty(BUNDLE, out JsonElement b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        AssetBundle? bundle = null;
        if (m_Bundle != null && (bundleName is null || string.Equals(bundleName, m_Bundle.name, StringComparison.Ordinal)))
        {
            bundle = m_Bundle.HasAsset(name) ? m_Bundle : null;
        }

        bundle ??= AssetBundleRegistry.FindForReference(bundleName ?? name);
        if (bundle is null)
        {
            Debug.LogWarning($"{path}: asset \"{name}\" of bundle \"{bundleName ?? name}\" is not loaded; the reference is left empty");
            return null;
        }

        // A bundle rebuilt or patched since the file was made may no longer hold the asset, or hold it as another type.
        if (bundle.FindEntry(name, fieldType) < 0)
        {
            Debug.LogWarning($"{path}: bundle \"{bundle.name}\" holds no {fieldType.Name} named \"{name}\"; the reference is left empty");
            return null;
        }

        return bundle.LoadAsset(name, fieldType);
    }
}
