using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>
/// The runtime's asset payloads as the content pipeline writes them: type names, record payloads, reference keys,
/// the JSON settings of authored files, and the assets a build makes before any bundle exists. Writing through the
/// runtime's own serialiser keeps what is written and what is read one format. For build tools; games never need it.
/// </summary>
public static class AssetEncoding
{
    /// <summary>Key of an asset reference in authored JSON: <c>{"$asset": name, "$bundle": bundle}</c>.</summary>
    public const string ASSET_KEY = AssetReferences.ASSET;

    /// <summary>Key of the bundle of an asset reference; absent when the asset is its own bundle.</summary>
    public const string BUNDLE_KEY = AssetReferences.BUNDLE;

    /// <summary>Key of a reference to another object of the same scene or template: <c>{"$ref": id}</c>.</summary>
    public const string REF_KEY = TreeReferences.REF;

    /// <summary>How authored JSON is read: comments and trailing commas allowed.</summary>
    public static JsonDocumentOptions DocumentOptions => JsonOptions.Document;

    /// <summary>Runs <paramref name="write"/> on a fresh compact writer and returns the UTF-8 text.</summary>
    public static byte[] WriteJson(Action<Utf8JsonWriter> write) => JsonOptions.Write(write, false);

    /// <summary>The type name a bundle table records for <paramref name="type"/>.</summary>
    public static string TypeName(Type type) => AssetTypes.NameOf(type);

    /// <summary>The type a bundle table's type name stands for, or null when this program knows none.</summary>
    public static Type? ResolveType(string typeName) => AssetTypes.Resolve(typeName);

    /// <summary>The name an asset gets from its path: the file name without its extension.</summary>
    public static string Stem(string assetPath) => AssetBundle.Stem(assetPath);

    /// <summary>Names of the fields the serialiser writes for <paramref name="type"/>.</summary>
    public static IEnumerable<string> SerializedFieldNames(Type type)
    {
        foreach (System.Reflection.FieldInfo field in FieldSerializer.GetSerializedFields(type))
        {
            yield return field.Name;
        }
    }

    /// <summary>Writes one value the way a serialised field of <paramref name="type"/> is written.</summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value, Type type) => FieldSerializer.WriteValue(writer, value, type, null);

    /// <summary>Marks <paramref name="asset"/> as asset <paramref name="name"/> of bundle <paramref name="bundle"/>, so references to it are written.</summary>
    public static void SetOrigin(Object asset, string bundle, string name) => AssetOrigins.Set(asset, bundle, name);

    /// <summary>The record payload of <paramref name="asset"/>: its fields as JSON, references by origin, then its binary block.</summary>
    public static byte[] EncodeRecord(Asset asset) => AssetCodecs.EncodeRecord(asset, AssetReferences.Default);

    /// <summary>A record payload around JSON fields that are already written, with no binary block.</summary>
    public static byte[] ComposeRecord(ReadOnlySpan<byte> json) => AssetPayload.Compose(json, ReadOnlySpan<byte>.Empty);

    /// <summary>
    /// Reads a record of <paramref name="type"/> back as the runtime will (asset references only checked for their
    /// shape), so that a bad field fails at build time.
    /// </summary>
    /// <exception cref="SerializationFailure">A field does not read; the message gives its path.</exception>
    public static void ValidateRecord(Type type, ReadOnlySpan<byte> json, string name)
    {
        Asset asset = AssetCodecs.DecodeRecord(type, ComposeRecord(json), ShapeOnlyReferences.Instance, name);
        Object.DestroyImmediate(asset);
    }

    /// <summary>
    /// Checks the authored fields of a scene or template component (or transform) of a type the engine defines, as the
    /// runtime will read them: every name a serialised field, every value of its field's type (references only for
    /// their shape). Components of other assemblies are left to the runtime, which skips names it does not know.
    /// </summary>
    /// <exception cref="SerializationFailure">A field is unknown or does not read; the message gives its path.</exception>
    public static void ValidateEngineComponentFields(string typeName, JsonElement fields, string path)
    {
        Type? type = AssetTypes.Resolve(typeName);
        if (type is null || type.Assembly != typeof(Object).Assembly || !typeof(Component).IsAssignableFrom(type))
        {
            return;
        }

        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new SerializationFailure($"{path}: \"fields\" must be an object");
        }

        FieldSerializer.TypeShape shape = FieldSerializer.RecordShape(type);
        foreach (JsonProperty property in fields.EnumerateObject())
        {
            System.Reflection.FieldInfo field = shape.Find(property.Name)
                ?? throw new SerializationFailure($"{path}: {type.Name} has no field \"{property.Name}\"");
            FieldSerializer.ReadValue(property.Value, field.FieldType, ShapeOnlyReferences.Tree, path + "." + property.Name);
        }
    }

    /// <summary>A texture that keeps its encoded image (PNG or JPEG) as it is.</summary>
    public static Texture2D EncodedTexture(string name, byte[] image, string format, int width, int height)
    {
        Texture2D texture = Texture2D.CreateForLoad();
        texture.name = name;
        texture.SetEncoded(image, format, width, height);
        return texture;
    }

    /// <summary>A material of the named shader with authored properties.</summary>
    public static Material AuthoredMaterial(string name, string shaderName, List<MaterialProperty> properties)
    {
        Material material = Material.CreateForLoad(shaderName, properties, Array.Empty<string>(), -1);
        material.name = name;
        return material;
    }

    /// <summary>A shader asset holding GLSL source.</summary>
    public static Shader SourceShader(string shaderName, string glsl) => Shader.CreateForLoad(shaderName, glsl);

    /// <summary>The manifest of a set of bundles: each with its variant, direct dependencies and CRC-32.</summary>
    public static AssetBundleManifest Manifest(IEnumerable<(string Name, string Variant, string[] Dependencies, uint Crc)> bundles) =>
        AssetBundleManifest.Create(bundles);

    private sealed class ShapeOnlyReferences : IObjectReferenceContext
    {
        public static readonly ShapeOnlyReferences Instance = new(false);

        /// <summary>Also takes references to objects of the same file (their ids are checked by the importer).</summary>
        public static readonly ShapeOnlyReferences Tree = new(true);

        private readonly bool m_Tree;

        private ShapeOnlyReferences(bool tree)
        {
            m_Tree = tree;
        }

        public void WriteReference(Utf8JsonWriter writer, Object value, Type fieldType) => writer.WriteNullValue();

        public Object? ReadReference(JsonElement element, Type fieldType, string path)
        {
            if (m_Tree && element.ValueKind == JsonValueKind.Object && element.TryGetProperty(TreeReferences.REF, out _))
            {
                return null;
            }

            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(AssetReferences.ASSET, out JsonElement name) || name.ValueKind != JsonValueKind.String)
            {
                string expected = m_Tree ? $"a reference {{\"{TreeReferences.REF}\": id}} or" : "an asset reference";
                throw new SerializationFailure($"{path}: expected {expected} {{\"{AssetReferences.ASSET}\": name}}");
            }

            return null;
        }
    }
}
